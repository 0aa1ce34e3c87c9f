/*
 * Lets the user pick a player count and a pawn colour and writes each choice straight into the
 * shared tableInfo. InitDialog creates the table, shows its values on the toggles and then binds
 * the handlers that keep it up to date. Start receives a delegate that builds the players from the
 * table's count when it runs. The colour is not an argument of that delegate; it is held only in
 * tableInfo.
 */
using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// The set-up of a game against the computer: two or four players and the own colour. Start stores the table and
/// the players (the user at seat 0, computer seats elsewhere) and opens the game scene.
/// </summary>
public sealed class PlayVsComputerGameSettingsController : LocalSetupDialog
{
    public const string DialogName = "PlayVsComputerGameSettingsDialog";

    private const float SwatchSize = 200;
    /// <summary>
    /// Shared by the four swatches. A field initialiser runs before the constructor body, so the
    /// group exists when the first swatch joins it.
    /// </summary>
    private readonly ToggleGroup colourGroup = new();

    public PlayVsComputerGameSettingsController()
        : base(DialogName, "Play vs Computer", 1080)
    {
        Caption(Panel, "CaptionColour", "Choose your colour", 420);
        ToggleRed = Swatch("ToggleRed", PinColor.red, 0);
        ToggleGreen = Swatch("ToggleGreen", PinColor.green, 1);
        ToggleYellow = Swatch("ToggleYellow", PinColor.yellow, 2);
        ToggleBlue = Swatch("ToggleBlue", PinColor.blue, 3);

        TxtOpponents = LobbyWidgets.Label(Panel, "TxtOpponents", string.Empty, 42, LobbyStyle.Text, TextAlign.Center);
        TxtOpponents.Place(new Vector2(0.5f, 0), new Vector2(0, 790), new Vector2(900, 60), new Vector2(0.5f, 0));
        // Nothing on this panel changes height with the player count, so Start is placed once: the
        // opponents line ends at 790 + 60 = 850, 30 units above it.
        PlaceStart(880);
    }

    public Toggle ToggleRed { get; }

    public Toggle ToggleGreen { get; }

    public Toggle ToggleBlue { get; }

    public Toggle ToggleYellow { get; }

    /// <summary>Who the user plays against, as the chosen count gives it.</summary>
    public Text TxtOpponents { get; }

    public override void InitDialog()
    {
        BeginOpen();
        // Has to precede ResetFields, which stores the count in this table and reads its colour.
        tableInfo = LocalSetup.NewComputerTable();
        ResetFields();
        InitListner();
    }

    /// <summary>Two players and yellow, shown as they are stored.</summary>
    public void ResetFields()
    {
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        SetPlayers(2);
        // The swatch follows the colour held by the new table, so a different default from
        // NewComputerTable would show here without an edit.
        SwatchOf(tableInfo.pinColor).SetIsOnWithoutNotify(true);
    }

    public override void InitListner()
    {
        // Clears the bindings of an earlier opening, so one tap does not run the same action
        // twice.
        RemoveListeners();
        Listen(BtnBack, OnClickBack);
        ListenMode();
        Listen(ToggleTwoPlayers, WhenOn(() => SetPlayers(2)));
        Listen(ToggleThreePlayers, WhenOn(() => SetPlayers(3)));
        Listen(ToggleFourPlayers, WhenOn(() => SetPlayers(4)));
        // The colour handlers look up tableInfo when they fire, so they write to the table of the
        // current opening.
        Listen(ToggleRed, WhenOn(() => tableInfo.pinColor = PinColor.red));
        Listen(ToggleGreen, WhenOn(() => tableInfo.pinColor = PinColor.green));
        Listen(ToggleBlue, WhenOn(() => tableInfo.pinColor = PinColor.blue));
        Listen(ToggleYellow, WhenOn(() => tableInfo.pinColor = PinColor.yellow));
        Listen(BtnStart, () => Start(() => LocalSetup.ComputerPlayers(tableInfo.MaxPlayer, OwnId)));
    }

    /// <summary>
    /// Keeps the stored count and the text in step. The count includes the user, so 4 reads "You vs
    /// 3 computer players"; 2 has its own case for the singular.
    /// </summary>
    private void SetPlayers(int count)
    {
        tableInfo.MaxPlayer = count;
        TxtOpponents.Content = count == 2 ? "You vs 1 computer player" : "You vs " + (count - 1) + " computer players";
    }

    /// <summary>
    /// Red, and any value outside the other three, falls to the red swatch.
    /// </summary>
    private Toggle SwatchOf(PinColor colour) => colour switch
    {
        PinColor.green => ToggleGreen,
        PinColor.yellow => ToggleYellow,
        PinColor.blue => ToggleBlue,
        _ => ToggleRed,
    };

    private ColourSwatch Swatch(string name, PinColor colour, int slot)
    {
        // Centres four slots around the middle: slots 0 to 3 give -342, -114, 114 and 342, which
        // leaves 28 units between swatches 200 wide.
        float x = (slot - 1.5f) * 228;
        var swatch = Panel.Add(new ColourSwatch(name, colour, SwatchSize));
        // The pivot is the swatch's centre, hence the added half size: the centre lies at 586, the
        // swatch spans 486 to 686, and its label starts at 698.
        swatch.Place(new Vector2(0.5f, 0), new Vector2(x, 486 + SwatchSize / 2), new Vector2(SwatchSize), new Vector2(0.5f));
        swatch.Group = colourGroup;
        var label = LobbyWidgets.Label(Panel, name + "Label", ColourName(colour), 38, LobbyStyle.TextDim, TextAlign.Center);
        label.Place(new Vector2(0.5f, 0), new Vector2(x, 698), new Vector2(220, 50), new Vector2(0.5f, 0));
        return swatch;
    }

    /// <summary>
    /// Unlike SwatchOf, a value outside the named colours falls to blue here.
    /// </summary>
    internal static string ColourName(PinColor colour) => colour switch
    {
        PinColor.red => "Red",
        PinColor.green => "Green",
        PinColor.yellow => "Yellow",
        _ => "Blue",
    };
}
