/*
 * Lets a player type a room code on an on-screen keypad and enter the private table that has it.
 * InitDialog starts from a fresh table and shows the dialog; OnEnable then connects the buttons
 * and OnDisable disconnects them and empties the code. Key presses go through Show, which keeps
 * RoomCode and the visible field the same. OnJoin puts the code into the table, saves the table as
 * JSON in the preferences and loads the game scene, so the code itself is not checked with the
 * server here.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Client.Lobby;

/// <summary>
/// The join side of the private table dialog: a keypad that types a room code of at most ten digits, and the join
/// that stores a table joined by that code and opens the game screen. The server's answer to the room join decides
/// whether the code exists.
/// </summary>
public sealed class JoinPrivateTableDialogController : View
{
    private readonly DialogWiring wired = new();

#pragma warning disable IDE1006 // the design's names
    private TableInfoModel tableInfo = PrivateTableSetup.NewTable();
#pragma warning restore IDE1006

    public JoinPrivateTableDialogController()
        : base("JoinPrivateTableDialog")
    {
        var caption = LobbyWidgets.Label(this, "CaptionCode", "Enter the room code", 38, LobbyStyle.TextDim, TextAlign.Center);
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(900, 56), new Vector2(0.5f, 0));
        // Read-only because the keypad is the way in: digits reach the field through Show, which
        // also updates RoomCode.
        InputFieldPrivateTableCode = Add(new InputField("InputFieldPrivateTableCode")
        {
            Color = Color.FromHex(0x120D33),
            CornerRadius = 30,
            OutlineColor = LobbyStyle.Gold,
            OutlineThickness = 3,
            ReadOnly = true,
            ContentType = ContentType.IntegerNumber,
            CharacterLimit = OnlineSetup.MaxPrivateCodeLength,
            Placeholder = "Room code",
            FontSize = 64,
        });
        InputFieldPrivateTableCode.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(760, 130), new Vector2(0.5f, 0));

        // Indexed by digit, so keys[7] types 7; the order on screen is set separately below.
        var keys = new Button[10];
        for (var digit = 0; digit <= 9; digit++)
            keys[digit] = Key("Btn_" + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromHex(0x3A2E8C));
        Digits = keys;
        Btn_Clear = Key("Btn_Clear", "Clear", Color.FromHex(0x8C2E3A));
        Btn_Bck = Key("Btn_Bck", "\u2190", Color.FromHex(0x3A2E8C));
        // Phone keypad order: 1 2 3 / 4 5 6 / 7 8 9 / clear 0 back.
        Button[] order = [keys[1], keys[2], keys[3], keys[4], keys[5], keys[6], keys[7], keys[8], keys[9], Btn_Clear, keys[0], Btn_Bck];
        // The column is i % 3 - 1 (left -1, middle 0, right 1) and the row is i / 3 in whole
        // numbers. The zero key has i = 10, so it lands at x = 0 and y = 250 + 3 * 150 = 700.
        for (var i = 0; i < order.Length; i++)
            order[i].Place(new Vector2(0.5f, 0), new Vector2((i % 3 - 1) * 250, 250 + i / 3 * 150), new Vector2(220, 126), new Vector2(0.5f, 0));

        BtnJoin = LobbyWidgets.TextButton(this, "BtnJoin", "Join", DialogStyle.Confirm, 420, 120);
        BtnJoin.Place(new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(420, 120), new Vector2(0.5f, 0));
        SetActive(false);
    }

    public InputField InputFieldPrivateTableCode { get; }

    /// <summary>The digit buttons, <c>Btn_0</c> … <c>Btn_9</c>, by digit.</summary>
    public IReadOnlyList<Button> Digits { get; }

#pragma warning disable CA1707, IDE1006 // the design's names
    public Button Btn_Clear { get; }

    public Button Btn_Bck { get; }
#pragma warning restore CA1707, IDE1006

    public Button BtnJoin { get; }

    /// <summary>The code typed so far, at most ten digits.</summary>
    public string RoomCode { get; private set; } = string.Empty;

    public TableInfoModel TableInfo => tableInfo;

    private Button Key(string name, string caption, Color colour)
    {
        var key = LobbyWidgets.TextButton(this, name, caption, colour, 220, 126, 56);
        return key;
    }

    public void InitDialog()
    {
        ApplicationDialogManager.Instance?.HideDataLoader();
        // A new table for this opening, so nothing that PrepareJoin wrote for an earlier code is
        // carried into the next join.
        tableInfo = PrivateTableSetup.NewTable();
        SetActive(true);
        SetAsLastSibling();
    }

    public void HideDialog() => SetActive(false);

    protected override void OnEnable()
    {
        // Clearing first keeps a second enable from leaving two handlers on a key, which would
        // type its digit twice.
        Unwire();
        for (var digit = 0; digit <= 9; digit++)
        {
            // Declared inside the loop so that the handler captures its own character. Capturing
            // digit instead would give all ten handlers the loop's final value, 10.
            var typed = (char)('0' + digit);
            Wire(Digits[digit], () => Type(typed));
        }
        Wire(Btn_Clear, () => Show(string.Empty));
        Wire(Btn_Bck, () => Show(PrivateTableSetup.RemoveDigit(RoomCode)));
        // The click option is off because OnJoin plays the button sound itself, and only once it
        // has found a code.
        wired.Button(BtnJoin, OnJoin, click: false);
    }

    protected override void OnDisable()
    {
        Unwire();
        Show(string.Empty);
    }

    private void Wire(Button button, Action action) => wired.Button(button, action);

    private void Unwire() => wired.Clear();

    private void Type(char digit) => Show(PrivateTableSetup.AppendDigit(RoomCode, digit));

    /// <summary>
    /// The one place that changes the code; going round it would let RoomCode and the field drift
    /// apart.
    /// </summary>
    private void Show(string code)
    {
        RoomCode = code;
        InputFieldPrivateTableCode.SetTextWithoutNotify(code);
    }

    private void OnJoin()
    {
        // An empty field ends here with a toast, before the sound, the loader or the saved table
        // are touched.
        var code = InputFieldPrivateTableCode.Text.Trim();
        if (code.Length == 0)
        {
            ApplicationManager.Instance?.ShowToast(PrivateTableSetup.MESSAGE_ENTER_CODE);
            return;
        }
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        ApplicationDialogManager.Instance?.ShowLoader(OnlineSetup.MESSAGE_CONNECTING);
        // The order matters: the code must be in the table before it is serialized, and the table
        // must be saved before the scene change.
        PrivateTableSetup.PrepareJoin(tableInfo, code);
        PreferenceManager.SetTableInfo(WireJson.Serialize(tableInfo));
        ApplicationManager.Instance?.LoadScene(Constant.SCENE_GAME);
    }
}
