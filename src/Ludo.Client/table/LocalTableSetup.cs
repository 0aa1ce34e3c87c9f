using Ludo.Client.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Client.Table;

/// <summary>
/// The table record and player list of a table played on the device, as the set-up dialogs write them:
/// pass-and-play (everyone a person, red at seat 0) or against the computer (yellow, the others computer seats).
/// </summary>
public static class LocalTableSetup
{
    public const string LocalUserId = "local";

    public static TableInfoModel PassAndPlayTable(int players) => new()
    {
        gameType = GameType.LOCAL,
        gameMode = GameMode.CLASSIC,
        BetAmount = 0,
        pinColor = PinColor.red,
        MaxPlayer = Math.Clamp(players, 2, 4),
    };

    public static TableInfoModel VsComputerTable(int players) => new()
    {
        gameType = GameType.COMPUTER,
        gameMode = GameMode.CLASSIC,
        BetAmount = 0,
        pinColor = PinColor.yellow,
        MaxPlayer = Math.Clamp(players, 2, 4),
    };

    /// <summary>Seat 0 is the own user; two players sit opposite (0 and 2), three in 0-2, four all round.</summary>
    public static List<LPlayerData> PassAndPlayPlayers(int players, string ownId, IReadOnlyList<string?>? names = null)
    {
        var seats = Ludo.Rules.Board.SeatsFor(Math.Clamp(players, 2, 4)).ToArray();
        var list = new List<LPlayerData>();
        for (int i = 0; i < seats.Length; i++)
        {
            string? typed = names is not null && i < names.Count ? names[i] : null;
            list.Add(new LPlayerData
            {
                UserId = i == 0 ? ownId : ownId + (i + 1),
                Name = Extensions.IsNullOrEmpty(typed) ? Setup.LocalSetup.DefaultName(seats[i]) : typed,
                Pos = seats[i],
                PicUrl = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }

        return list;
    }

    public static List<LPlayerData> VsComputerPlayers(int players, string ownId)
    {
        var seats = Ludo.Rules.Board.SeatsFor(Math.Clamp(players, 2, 4)).ToArray();
        var list = new List<LPlayerData> { new() { UserId = ownId, Name = "You", Pos = 0, PicUrl = "1" } };
        for (int i = 1; i < seats.Length; i++)
        {
            list.Add(new LPlayerData
            {
                UserId = ownId + (i + 1),
                Name = seats.Length == 2 ? "Computer" : "Computer " + i,
                Pos = seats[i],
                PicUrl = "comp_" + i,
                IsBot = true,
            });
        }

        return list;
    }

    /// <summary>Stores the table and players where the game scene reads them, and switches offline mode on.</summary>
    public static void Store(TableInfoModel table, List<LPlayerData> players)
    {
        PreferenceManager.SetTableInfo(WireJson.Serialize(table));
        PreferenceManager.SetPlayersGameData(WireJson.Serialize(players));
        ApplicationManager.SetOfflineMode(true);
    }

    /// <summary>The command line's local table: --local N (pass-and-play) or --computer N, with the dice seed and the game mode.</summary>
    public static void StoreFromCommandLine(int? localPlayers, int? computerPlayers, int? seed, GameMode? mode = null)
    {
        string ownId = PreferenceManager.GetUserProfile()?.UserId is { Length: > 0 } id ? id : LocalUserId;
        LGameController.DiceSeed = seed;
        if (computerPlayers is { } c)
            Store(InMode(VsComputerTable(c), mode), VsComputerPlayers(c, ownId));
        else if (localPlayers is { } l)
            Store(InMode(PassAndPlayTable(l), mode), PassAndPlayPlayers(l, ownId));
    }

    /// <summary>The table in the given mode; the single-seat tournament is played against its server only.</summary>
    public static TableInfoModel InMode(TableInfoModel table, GameMode? mode)
    {
        if (mode is { } m && Enum.IsDefined(m) && m != GameMode.TOURNAMENT)
            table.gameMode = m;
        return table;
    }
}
