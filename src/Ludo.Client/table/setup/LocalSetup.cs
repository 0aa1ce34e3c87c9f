using System.Globalization;
using System.Text;
using Ludo.Client.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// What the two local set-up dialogs write: the table record and the player list of a game played on the device,
/// and the hand-over to the game scene through the stored preferences.
/// </summary>
public static class LocalSetup
{
    public const string NAME_YOU = "You";
    public const string NAME_COMPUTER = "Computer";
    public const string NAME_PLAYER = "Player";

    /// <summary>The loader's text between Start and the table.</summary>
    public const string LOADER_TABLE = "Loading";

    /// <summary>
    /// Names of empty pass-and-play fields, by seat colour: short enough for a seat card's six characters, so no
    /// two cards read alike ("Player1" and "Player2" both came out "Player...").
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultNames = ["Red", "Green", "Yellow", "Blue"];

    /// <summary>The name of a pass-and-play seat whose field is empty.</summary>
    public static string DefaultName(int seat) => DefaultNames[Math.Clamp(seat, 0, DefaultNames.Count - 1)];

    /// <summary>Longest name a pass-and-play field takes; the table shortens anything past ten characters anyway.</summary>
    public const int NameCharacterLimit = 15;

    /// <summary>Colours in seat order when the own colour is red, the pass-and-play table's fixed choice.</summary>
    public static readonly IReadOnlyList<PinColor> SeatColours = [PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue];

    /// <summary>A fresh vs-computer table: classic, free, yellow, four seats until the dialog picks a count.</summary>
    public static TableInfoModel NewComputerTable() => new()
    {
        gameType = GameType.COMPUTER,
        gameMode = GameMode.CLASSIC,
        MaxPlayer = 4,
        BetAmount = 0,
        pinColor = PinColor.yellow,
    };

    /// <summary>A fresh pass-and-play table: classic, free, red.</summary>
    public static TableInfoModel NewLocalTable() => new()
    {
        gameType = GameType.LOCAL,
        gameMode = GameMode.CLASSIC,
        BetAmount = 0,
        pinColor = PinColor.red,
    };

    /// <summary>Seat counts outside 2-4 (a damaged record) are brought back into range rather than refused.</summary>
    public static int ClampPlayers(int maxPlayer) => Math.Clamp(maxPlayer, 2, 4);

    /// <summary>The own id, or the profile's initial id when no usable profile is stored.</summary>
    public static string OwnId(UserProfileModel? profile) =>
        Extensions.IsNullOrEmpty(profile?.UserId) ? new UserProfileModel().UserId ?? "1" : profile!.UserId!.Trim();

    /// <summary>
    /// The user at seat 0 as "You", then one computer seat per remaining place: "Computer" alone opposite,
    /// otherwise "Computer 1", "Computer 2" ... with pictures "comp_1" onwards.
    /// </summary>
    public static List<LPlayerData> ComputerPlayers(int maxPlayer, string ownId)
    {
        var seats = Ludo.Rules.Board.SeatsFor(ClampPlayers(maxPlayer));
        var list = new List<LPlayerData> { Player(ownId, NAME_YOU, seats[0], "1", isBot: false) };
        for (int i = 1; i < seats.Length; i++)
        {
            string name = seats.Length == 2 ? NAME_COMPUTER : NAME_COMPUTER + " " + Number(i);
            list.Add(Player(ownId + Number(i + 1), name, seats[i], "comp_" + Number(i), isBot: true));
        }
        return list;
    }

    /// <summary>
    /// One person per seat in use, each named from the field of the seat's colour (red, green, yellow, blue in
    /// seat order), or that colour's <see cref="DefaultName"/> when the field is empty.
    /// </summary>
    public static List<LPlayerData> LocalPlayers(int maxPlayer, string ownId, Func<PinColor, string?> nameOf)
    {
        var seats = Ludo.Rules.Board.SeatsFor(ClampPlayers(maxPlayer));
        var list = new List<LPlayerData>(seats.Length);
        for (int i = 0; i < seats.Length; i++)
        {
            string? typed = CleanName(nameOf(SeatColours[seats[i]]));
            string name = typed.Length == 0 ? DefaultName(seats[i]) : typed;
            list.Add(Player(i == 0 ? ownId : ownId + Number(i + 1), name, seats[i], Number(i + 1), isBot: false));
        }
        return list;
    }

    /// <summary>
    /// A typed name as the table may show it: control and formatting characters dropped, runs of white space
    /// made one space, trimmed, and cut to <see cref="NameCharacterLimit"/> without splitting a surrogate pair.
    /// </summary>
    public static string CleanName(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
            return string.Empty;
        var sb = new StringBuilder(typed.Length);
        bool space = false;
        foreach (char ch in typed)
        {
            var category = char.GetUnicodeCategory(ch);
            if (char.IsWhiteSpace(ch) || category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned)
                continue;
            if (space)
                sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        if (sb.Length > NameCharacterLimit)
        {
            int cut = char.IsHighSurrogate(sb[NameCharacterLimit - 1]) ? NameCharacterLimit - 1 : NameCharacterLimit;
            sb.Length = cut;
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// Stores the table and players where the game scene reads them, switches offline mode on and asks for "_Game".
    /// False (and logged) when the records could not be written, so no table opens on stale data.
    /// </summary>
    public static bool StartGame(TableInfoModel table, List<LPlayerData> players)
    {
        try
        {
            PreferenceManager.SetTableInfo(WireJson.Serialize(table));
            PreferenceManager.SetPlayersGameData(WireJson.Serialize(players));
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(LocalSetup), "could not store the local table: " + e.Message);
            return false;
        }
        ApplicationManager.SetOfflineMode(true);
        if (ApplicationManager.Instance is not { } app)
        {
            AppLog.Write(nameof(LocalSetup), "no application manager to load " + Constant.SCENE_GAME);
            return true;
        }
        // Building the table takes a moment; the loader is drawn first, so the tap answers at once, and the table
        // comes on the next frame. The loader goes once the table has been shown.
        if (ApplicationDialogManager.Instance is { } dialogs && Ludo.Engine.GameHost.Current is { } host)
        {
            dialogs.ShowLoader(LOADER_TABLE);
            host.Queue.Post(() =>
            {
                app.LoadScene(Constant.SCENE_GAME);
                host.Queue.Post(dialogs.HideLoader);
            });
            return true;
        }
        app.LoadScene(Constant.SCENE_GAME);
        return true;
    }

    private static LPlayerData Player(string id, string name, int seat, string picture, bool isBot) => new()
    {
        UserId = id,
        Name = name,
        Pos = seat,
        PicUrl = picture,
        IsBot = isBot,
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
