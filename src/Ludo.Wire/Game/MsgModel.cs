namespace Ludo.Wire.Game;

/// <summary>FLASH_MESSAGE: <see cref="MsgType"/> is a <see cref="MessageType"/> name.</summary>
public class MsgModel
{
    public string? MsgType;
    public string? Msg;
}

public enum MessageType
{
    Flash = 0,
    Wait = 1,
}
