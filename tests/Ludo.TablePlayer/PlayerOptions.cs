using System.Globalization;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.TablePlayer;

/// <summary>
/// What one player process is told: the server and its keys, who it is, and the table it sits at. Every option is
/// "--name value" on the command line or a "name=value" line on standard input (ended by an empty line), so that
/// tokens and keys need not show in the process list; the command line wins where both give one.
/// </summary>
public sealed class PlayerOptions
{
    public const string Usage =
        "Ludo.TablePlayer --server http://127.0.0.1:PORT/ --api-key KEY --game-key KEY --user ID --token TOKEN " +
        "--mode CLASSIC --seats 2 --fee 10 [--lobby ONLINE_CLASSIC_2_10] [--plugin LudoPlugin] [--plugin-url HOST:PORT] [--limit SECONDS] [--player-ttl SECONDS] [--room ROOM_ID]";

    public required Uri Server { get; init; }
    public required string APIKey { get; init; }
    public required string GameServerKey { get; init; }
    public required string UserId { get; init; }
    public required string Token { get; init; }
    public required GameMode Mode { get; init; }
    public required int Seats { get; init; }
    public required double Fee { get; init; }
    public required string Lobby { get; init; }
    public required string Plugin { get; init; }
    public required string PluginUrl { get; init; }

    /// <summary>Seconds the whole game may take before the process gives up.</summary>
    public required double LimitSeconds { get; init; }

    /// <summary>A room the server opened for this player (a tournament entry's table), joined by its id in the lobby; none: random join.</summary>
    public string? RoomId { get; init; }

    /// <summary>Seconds the room keeps a dropped player's seat; the online set-up's own 120 unless told.</summary>
    public int PlayerTtl { get; init; } = 120;

    /// <summary>Reads "name=value" lines until an empty line or the end of the input.</summary>
    public static Dictionary<string, string> ReadLines(TextReader reader)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line && line.Length > 0)
        {
            int at = line.IndexOf('=', StringComparison.Ordinal);
            if (at > 0)
                values[line[..at].Trim()] = line[(at + 1)..].Trim();
        }

        return values;
    }

    /// <summary>The options from the command line over those of <paramref name="fallback"/>; null with a reason when one is missing or wrong.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> fallback, out string error)
    {
        var values = new Dictionary<string, string>(fallback, StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 == args.Count)
            {
                error = "unexpected argument " + args[i];
                return null;
            }

            values[args[i][2..]] = args[++i];
        }

        string Get(string name) => values.TryGetValue(name, out var v) ? v : string.Empty;
        error = string.Empty;
        foreach (var name in new[] { "server", "api-key", "game-key", "user", "token", "mode", "seats" })
        {
            if (Get(name).Length == 0)
            {
                error = "missing --" + name;
                return null;
            }
        }

        if (!Uri.TryCreate(Get("server"), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
            error = "--server is not an http address";
        else if (!Enum.TryParse<GameMode>(Get("mode"), ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || int.TryParse(Get("mode"), out _))
            error = "--mode is not a game mode";
        else if (!int.TryParse(Get("seats"), NumberStyles.None, CultureInfo.InvariantCulture, out var seats) || seats is < 1 or > 4)
            error = "--seats is not 1 to 4";
        else if (!double.TryParse(values.GetValueOrDefault("fee", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var fee) || !double.IsFinite(fee) || fee < 0)
            error = "--fee is not a fee";
        else if (!double.TryParse(values.GetValueOrDefault("limit", "240"), NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) || !double.IsFinite(limit) || limit <= 0)
            error = "--limit is not a number of seconds";
        else if (!int.TryParse(values.GetValueOrDefault("player-ttl", "120"), NumberStyles.None, CultureInfo.InvariantCulture, out var playerTtl) || playerTtl > 3600)
            error = "--player-ttl is not 0 to 3600 seconds";
        else
        {
            return new PlayerOptions
            {
                Server = server,
                APIKey = Get("api-key"),
                GameServerKey = Get("game-key"),
                UserId = Get("user"),
                Token = Get("token"),
                Mode = mode,
                Seats = seats,
                Fee = fee,
                Lobby = values.GetValueOrDefault("lobby") is { Length: > 0 } lobby ? lobby : FormattableString.Invariant($"ONLINE_{mode}_{seats}_{fee}"),
                Plugin = values.GetValueOrDefault("plugin") is { Length: > 0 } plugin ? plugin : PluginFor(mode),
                PluginUrl = values.GetValueOrDefault("plugin-url") is { Length: > 0 } url ? url : server.Authority,
                LimitSeconds = limit,
                PlayerTtl = playerTtl,
                RoomId = values.GetValueOrDefault("room") is { Length: > 0 } room ? room : null,
            };
        }

        return null;
    }

    /// <summary>The table as the online set-up stores it before it opens the game scene.</summary>
    public TableInfoModel Table() => new()
    {
        gameType = GameType.ONLINE,
        gameMode = Mode,
        MaxPlayer = Seats,
        BetAmount = Fee,
        LobbyName = Lobby,
        Plugin = Plugin,
        PluginUrl = PluginUrl,
        IsSearchingEnable = Mode != GameMode.TOURNAMENT,
        PlayerTTL = PlayerTtl,
        // A known room is joined as a tournament join stores it: by lobby and room, without matchmaking.
        IsJoinRoom = RoomId is not null,
        LobbyId = RoomId is null ? null : Lobby,
        RoomId = RoomId,
        RoomName = RoomId,
    };

    private static string PluginFor(GameMode mode) => mode switch
    {
        GameMode.CLASSICFIXTIME => PluginNames.LudoPluginTimer,
        GameMode.TOURNAMENT => PluginNames.LudoTournament,
        _ => PluginNames.LudoPlugin,
    };
}
