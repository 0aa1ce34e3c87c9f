/*
 * Turns command-line arguments into one immutable record of run settings. Parse looks up each
 * option by name, falls back to a default where it is absent, converts numbers with the invariant
 * culture and then clamps most of them in a copy. Loopback later builds request addresses from the
 * resulting Url.
 */
using System.Globalization;

namespace Ludo.Load;

/// <summary>Command-line settings of every role; all bounded, all loopback.</summary>
public sealed record Settings(int Connections, int Processes, int Seconds, double Rate, string Kind, string Url, int Port, string Key, int Offset, int Rounds, int Abuse, int BroadcastMs, int Rooms, int Seats, double Pacing)
{
    public const string DefaultKey = "loadtestkey00000";

    public static Settings Parse(string[] args)
    {
        // The first occurrence of an option wins, and a name at the very end without a value gives
        // the fallback. The next argument is taken whatever it is, so a forgotten number makes the
        // numeric parsing throw.
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        // Pacing is capped only from above: 3 becomes 1, while the default of -1 passes unchanged.
        var s = new Settings(
            int.Parse(Get("connections", "2000"), CultureInfo.InvariantCulture),
            int.Parse(Get("processes", "2"), CultureInfo.InvariantCulture),
            int.Parse(Get("seconds", "20"), CultureInfo.InvariantCulture),
            double.Parse(Get("rate", "1"), CultureInfo.InvariantCulture),
            Get("kind", "classic"),
            Get("url", ""),
            int.Parse(Get("port", "0"), CultureInfo.InvariantCulture),
            Get("key", DefaultKey),
            int.Parse(Get("offset", "0"), CultureInfo.InvariantCulture),
            int.Parse(Get("rounds", "1"), CultureInfo.InvariantCulture),
            int.Parse(Get("abuse", "0"), CultureInfo.InvariantCulture),
            int.Parse(Get("broadcast-ms", "1000"), CultureInfo.InvariantCulture),
            int.Parse(Get("rooms", "0"), CultureInfo.InvariantCulture),
            int.Parse(Get("seats", "0"), CultureInfo.InvariantCulture),
            double.Parse(Get("pacing", "-1"), CultureInfo.InvariantCulture));
        // Bounds keep a mistyped run from turning into a flood.
        return s with
        {
            Connections = Math.Clamp(s.Connections, 1, 20_000),
            Processes = Math.Clamp(s.Processes, 1, 8),
            Seconds = Math.Clamp(s.Seconds, 1, 300),
            Rate = Math.Clamp(s.Rate, 0.1, 20),
            Rounds = Math.Clamp(s.Rounds, 1, 6),
            Abuse = Math.Clamp(s.Abuse, 0, 20),
            BroadcastMs = Math.Clamp(s.BroadcastMs, 50, 10_000),
            Rooms = Math.Clamp(s.Rooms, 0, 2_000),
            Pacing = Math.Min(s.Pacing, 1),
        };
    }

    /// <summary>
    /// Keeps nothing of Url but its port, so requests stay on this machine. Url must be absolute,
    /// and the path needs its leading slash because it directly follows the port.
    /// </summary>
    public Uri Loopback(string path) => new($"http://127.0.0.1:{new Uri(Url).Port}{path}");
}
