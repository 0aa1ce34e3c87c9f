/*
 * Turns the raw text of a classic request into checked values: a command from the path, a
 * transport kind from its name, and a verdict on the hubs listed in connectionData. The methods
 * are static, share no state and need no order of calls. A path or transport name that matches
 * nothing gives null, while a refused hub list gives false with a short text for the refusal.
 */
namespace Ludo.Server.Transport;

public enum ClassicCommand
{
    Negotiate,
    Connect,
    Reconnect,
    Poll,
    Send,
    Start,
    Abort,
    Ping,
}

/// <summary>
/// Finds the command of a classic request. Clients send "//signalr/negotiate" (and, with the default URL,
/// "//signalr/signalr/negotiate"), which endpoint routing does not match, so the path is read by segments.
/// </summary>
public static class ClassicRoute
{
    public static ClassicCommand? Match(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512)
            return null;
        // Dropping empty segments makes "//signalr/negotiate" split into "signalr" and
        // "negotiate"; a trailing slash is ignored too.
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length < 2)
            return null;
        // Only the last segment can be the command, in any letter case.
        var command = segments[^1].ToLowerInvariant() switch
        {
            "negotiate" => ClassicCommand.Negotiate,
            "connect" => ClassicCommand.Connect,
            "reconnect" => ClassicCommand.Reconnect,
            "poll" => ClassicCommand.Poll,
            "send" => ClassicCommand.Send,
            "start" => ClassicCommand.Start,
            "abort" => ClassicCommand.Abort,
            "ping" => ClassicCommand.Ping,
            _ => (ClassicCommand?)null,
        };
        if (command is null)
            return null;
        // "signalr" may stand anywhere before the command, so "/signalr/signalr/negotiate"
        // matches, but "/other/negotiate" gives null.
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (string.Equals(segments[i], "signalr", StringComparison.OrdinalIgnoreCase))
                return command;
        }
        return null;
    }

    /// <summary>
    /// Unlike commands, names here are case-sensitive: "websockets" gives null.
    /// </summary>
    public static ClassicTransportKind? Transport(string? name) => name switch
    {
        "webSockets" => ClassicTransportKind.WebSockets,
        "serverSentEvents" => ClassicTransportKind.ServerSentEvents,
        "longPolling" => ClassicTransportKind.LongPolling,
        _ => null,
    };

    /// <summary>
    /// True when connectionData names only the hub "Event" (any letter case, "Name" or "name"); otherwise the name
    /// that could not be resolved, for the refusal.
    /// </summary>
    public static bool HubsAreKnown(string? connectionData, out string unknown)
    {
        unknown = string.Empty;
        if (string.IsNullOrEmpty(connectionData) || connectionData.Length > 2048)
        {
            unknown = "(none)";
            return false;
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(connectionData, new System.Text.Json.JsonDocumentOptions { MaxDepth = 4 });
            // An empty array must be refused here, since the loop below would otherwise run zero
            // times and accept it.
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0)
            {
                unknown = "(none)";
                return false;
            }
            foreach (var hub in doc.RootElement.EnumerateArray())
            {
                string? name = null;
                if (hub.ValueKind == System.Text.Json.JsonValueKind.Object)
                {
                    // If several properties match, the last one with a string value wins.
                    foreach (var p in hub.EnumerateObject())
                    {
                        if (string.Equals(p.Name, "name", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                            name = p.Value.GetString();
                    }
                }
                // A null name, from an element that is no object or has no string name, never
                // equals the hub's, so one bad entry refuses the whole list.
                if (!string.Equals(name, ClassicFrames.HubName, StringComparison.OrdinalIgnoreCase))
                {
                    // Cut to 64 characters to keep the refusal short.
                    unknown = name is null ? "(none)" : name.Length > 64 ? name[..64] : name;
                    return false;
                }
            }
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            unknown = "(unreadable)";
            return false;
        }
    }
}
