namespace Ludo.Wire.Rpc;

/// <summary>
/// Messages of this server's own that travel as unrequested RPC replies, beside the catalogue's: a client that does
/// not know them lets them pass.
/// </summary>
public static class ContentPushes
{
    /// <summary>The marquee line over every screen; data: a <see cref="NoticeModel"/> whose Msg is the line.</summary>
    public const string MARQUEE = "marquee";
}
