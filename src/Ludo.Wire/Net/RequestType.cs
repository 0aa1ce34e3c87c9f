namespace Ludo.Wire.Net;

/// <summary>Message kind of an envelope; travels as the number in <see cref="BaseDataModel.Type"/>.</summary>
public enum RequestType
{
    RPC = 0,
    EVENT = 1,
    API = 2,
    GLOBAL = 3,
}
