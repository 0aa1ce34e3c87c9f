/*
 * Collects player names for a game on one device and keeps the visible name rows in step with the
 * chosen player count. InitDialog makes a new table, resets the count and then binds the controls;
 * the count toggles lead back to ManagePlayers, which writes the count into that table and lays
 * out the rows. The Start button hands over a delegate that builds the players from the table's
 * count and the typed names. Disabling the dialog empties the fields, so the next opening starts
 * with blank names.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// The set-up of pass-and-play: two or four people on this device, each with a name field in the colour of the
/// seat it names (red, green, yellow, blue in seat order). Start stores the table and players and opens the game.
/// </summary>
public sealed class PlayOfflineSettingsController : LocalSetupDialog
{
    public const string DialogName = "PlayOfflineSettingsDialog";

    private const float RowsTop = 486;
    private const float RowHeight = 150;
    private const float RowSpacing = 22;

    /// <summary>
    /// Kept in colour order, red 0 to blue 3, because ManagePlayers passes the index to
    /// LocalSetup.DefaultName as the colour. It is still null while the base constructor runs, and
    /// OnDisable tests for that.
    /// </summary>
    private readonly View[] rows;

    public PlayOfflineSettingsController()
        : base(DialogName, "Pass & Play", 1400)
    {
        Caption(Panel, "CaptionNames", "Player names", 420);
        (Red, InputFieldRedPlayerName) = NameRow("Red", PinColor.red);
        (Green, InputFieldGreenPlayerName) = NameRow("Green", PinColor.green);
        (Yellow, InputFieldYellowPlayerName) = NameRow("Yellow", PinColor.yellow);
        (Blue, InputFieldBluePlayerName) = NameRow("Blue", PinColor.blue);
        rows = [Red, Green, Yellow, Blue];
        // Must come after rows is assigned, because ManagePlayers walks that array.
        ManagePlayers(PlayersCount.FOUR);
    }

    /// <summary>The four name-entry groups.</summary>
    public View Red { get; }

    public View Green { get; }

    public View Blue { get; }

    public View Yellow { get; }

    public InputField InputFieldRedPlayerName { get; }

    public InputField InputFieldGreenPlayerName { get; }

    public InputField InputFieldBluePlayerName { get; }

    public InputField InputFieldYellowPlayerName { get; }

    /// <summary>
    /// The order matters: ResetFields writes the player count into tableInfo, so the new table has
    /// to be in place before it runs.
    /// </summary>
    public override void InitDialog()
    {
        BeginOpen();
        tableInfo = LocalSetup.NewLocalTable();
        ResetFields();
        InitListner();
    }

    /// <summary>Two players with their name groups; typed names are kept until the dialog is left.</summary>
    public void ResetFields()
    {
        // Set without notifying, so the toggle handlers stay out of it; the direct ManagePlayers
        // call below brings the table and the rows to the same count.
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        ManagePlayers(PlayersCount.TWO);
    }

    public override void InitListner()
    {
        // Handlers from an earlier opening go first, otherwise each opening would bind the same
        // actions once more.
        RemoveListeners();
        Listen(BtnBack, OnClickBack);
        ListenMode();
        Listen(ToggleTwoPlayers, WhenOn(() => ManagePlayers(PlayersCount.TWO)));
        Listen(ToggleThreePlayers, WhenOn(() => ManagePlayers(PlayersCount.THREE)));
        Listen(ToggleFourPlayers, WhenOn(() => ManagePlayers(PlayersCount.FOUR)));
        // The inner lambda reads tableInfo when it runs, so it uses the count chosen last and not
        // the one at binding time. NameOf is passed as a method for the same reason: the names are
        // read from the fields at that moment.
        Listen(BtnStart, () => Start(() => LocalSetup.LocalPlayers(tableInfo.MaxPlayer, OwnId, NameOf)));
    }

    /// <summary>Shows the name groups of the seats in use, each field offering the name it falls back to.</summary>
    public void ManagePlayers(PlayersCount playersCount)
    {
        int count = LocalSetup.ClampPlayers((int)playersCount);
        // Showing every row before hiding some lets a change from two players back to four bring
        // green and blue back.
        foreach (var row in rows)
            row.SetActive(true);
        // Three players drop blue. Two players keep red and yellow, colour indexes 0 and 2, rather
        // than the first two rows.
        if (count == 3)
            Blue.SetActive(false);
        else if (count == 2)
        {
            Green.SetActive(false);
            Blue.SetActive(false);
        }
        tableInfo.MaxPlayer = count;

        // Only visible rows advance y, so hidden ones leave no gap. With two players red sits at
        // 486 and yellow at 486 + 150 + 22 = 658, y ends at 830 and Start goes to 870; with four,
        // y ends at 1174 and Start goes to 1214.
        float y = RowsTop;
        for (int colour = 0; colour < rows.Length; colour++)
        {
            var row = rows[colour];
            if (!row.Active)
                continue;
            row.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(900, RowHeight), new Vector2(0.5f, 0));
            // The index is the row's colour, not its place on screen: yellow as the second visible
            // row still gets DefaultName(2).
            FieldOf(row).Placeholder = LocalSetup.DefaultName(colour);
            y += RowHeight + RowSpacing;
        }
        PlaceStart(y + 40);
    }

    /// <summary>
    /// Returns the typed text unchanged, even when empty. Any colour other than red, green or
    /// yellow reads the blue field.
    /// </summary>
    private string? NameOf(PinColor colour) => colour switch
    {
        PinColor.red => InputFieldRedPlayerName.Text,
        PinColor.green => InputFieldGreenPlayerName.Text,
        PinColor.yellow => InputFieldYellowPlayerName.Text,
        _ => InputFieldBluePlayerName.Text,
    };

    /// <summary>
    /// Any view that is not the red, green or yellow row yields the blue field, so pass only
    /// members of rows.
    /// </summary>
    private InputField FieldOf(View row) =>
        row == Red ? InputFieldRedPlayerName : row == Green ? InputFieldGreenPlayerName : row == Yellow ? InputFieldYellowPlayerName : InputFieldBluePlayerName;

    protected override void OnDisable()
    {
        base.OnDisable();
        // The frame hides itself while it is being built, before this dialog's rows and fields exist.
        if (rows is null)
            return;
        // The fields are assigned before rows in the constructor, so a non-null rows guarantees
        // that all four exist here.
        foreach (var field in new[] { InputFieldRedPlayerName, InputFieldGreenPlayerName, InputFieldBluePlayerName, InputFieldYellowPlayerName })
            field.SetTextWithoutNotify(string.Empty);
    }

    /// <summary>
    /// Sets only the row's size; ManagePlayers gives it a position. The name also forms the field's
    /// control name, so "Red" gives "InputFieldRedPlayerName".
    /// </summary>
    private (View Row, InputField Field) NameRow(string name, PinColor colour)
    {
        var colourValue = ApplicationManager.GetColor(colour);
        var row = Panel.Add(new Image(name) { Color = Color.FromHex(0x120D33, 200), CornerRadius = 40, RaycastTarget = false });
        row.SizeDelta = new Vector2(900, RowHeight);

        var stripe = row.Add(new Image("Stripe") { Color = colourValue, CornerRadius = 40, RaycastTarget = false });
        stripe.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(150, RowHeight), new Vector2(0, 0.5f));
        var pawn = stripe.Add(new Image("Pawn") { PreserveAspect = true, RaycastTarget = false });
        // If the board art has no picture to give, the ApplicationManager sprite is used; without
        // an ApplicationManager instance the texture stays null.
        pawn.Texture = Ludo.Client.Board.BoardArt.Load(Ludo.Client.Board.BoardArt.PawnPicturePath(colour, PreferenceManager.GetPawnMarks()))
            ?? ApplicationManager.Instance?.GetPawnSprite(colour);
        pawn.StretchToParent(30, 22, 30, 26);

        var field = row.Add(new InputField("InputField" + name + "PlayerName")
        {
            Color = Color.FromHex(0x0B0824),
            CornerRadius = 30,
            OutlineColor = colourValue.WithAlpha(200),
            OutlineThickness = 4,
            FontSize = 48,
            TextColor = LobbyStyle.Text,
            PlaceholderColor = LobbyStyle.TextDim.WithAlpha(150),
            CaretColor = LobbyStyle.Gold,
            Padding = 28,
            ContentType = ContentType.Standard,
            CharacterLimit = LocalSetup.NameCharacterLimit,
        });
        // Anchored to the row's right edge: 900 - 24 - 696 = 180, so the field starts 30 units to
        // the right of the 150-wide stripe.
        field.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(696, 108), new Vector2(1, 0.5f));
        return (row, field);
    }
}
