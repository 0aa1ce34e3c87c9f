namespace Ludo.Wire.Net;

/// <summary>Body of an HTTP API reply: the cipher text of an envelope.</summary>
public class ApiDataModel
{
    public string? Data;
}
