using System.Net;

namespace Ludo.Desktop;

/// <summary>
/// The hub's envelope can be read and replayed by anyone on the way (a shared key, a fixed IV, no MAC: the wire format
/// servers speak), so a server reached over plain http beyond this machine is worth a warning, once, at start.
/// </summary>
public static class PlainHttpWarning
{
    /// <summary>The warning for <paramref name="address"/>, or null for https, loopback or an address that is no URL.</summary>
    public static string? For(string? address)
    {
        if (!Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            return null;
        if (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)))
            return null;
        return $"Warning: the game server {uri.GetLeftPart(UriPartial.Authority)} is reached over plain http, so what the game "
            + "sends can be read and replayed on the way. Use an https:// address.";
    }
}
