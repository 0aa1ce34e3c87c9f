using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// What the two local set-up dialogs share: the lobby's dialog frame, the two- and four-player pills, the start
/// button, and handlers that exist only while the dialog is shown.
/// </summary>
public abstract class LocalSetupDialog : LobbyDialog
{
    protected const float PanelWidth = 1000;

    private readonly ToggleGroup playerGroup = new();
    private readonly List<(Toggle Toggle, Action<bool> Handler)> toggleHandlers = [];
    private readonly List<(Button Button, Action Handler)> buttonHandlers = [];

#pragma warning disable IDE1006 // the design's names
    protected TableInfoModel tableInfo = new();
    protected UserProfileModel userProfile = new();
#pragma warning restore IDE1006

    protected LocalSetupDialog(string name, string title, float panelHeight)
        : base(name, panelHeight)
    {
        TxtTitle.Content = title;
        if (Panel.Find(TxtTitle.Name + "Shadow") is Text shadow)
            shadow.Content = title;
        Caption(Panel, "CaptionPlayers", "Players", 196);
        // Three players as well: the command line has always offered them, the dialogs did not.
        var pill = new Vector2(290, 116);
        ToggleTwoPlayers = PillToggle(Panel, "ToggleTwoPlayers", "2 Players", pill, playerGroup);
        ToggleTwoPlayers.Place(new Vector2(0.5f, 0), new Vector2(-300, 256), pill, new Vector2(0.5f, 0));
        ToggleThreePlayers = PillToggle(Panel, "ToggleThreePlayers", "3 Players", pill, playerGroup);
        ToggleThreePlayers.Place(new Vector2(0.5f, 0), new Vector2(0, 256), pill, new Vector2(0.5f, 0));
        ToggleFourPlayers = PillToggle(Panel, "ToggleFourPlayers", "4 Players", pill, playerGroup);
        ToggleFourPlayers.Place(new Vector2(0.5f, 0), new Vector2(300, 256), pill, new Vector2(0.5f, 0));

        // The mode, as the command line's --mode offers it; each tap moves to the next.
        BtnMode = LobbyWidgets.TextButton(Panel, "BtnMode", ModeName(GameMode.CLASSIC), Color.FromHex(0x3A2E8C), 170, 100, 34);
        BtnMode.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(170, 100), new Vector2(1, 0));
        // As the start button's: the shared shine's corners are the whole button's, too round for its half-height band.
        if (BtnMode.Find("Shine") is Image modeShine)
        {
            modeShine.CornerRadius = 22;
            modeShine.StretchToParent(24, 6, 24, 54);
        }

        BtnStart = LobbyWidgets.TextButton(Panel, "BtnStart", "Start", DialogStyle.Confirm, 560, 140, 56);
        BtnStart.OutlineColor = Color.FromHex(0xFFFFFF, 90);
        BtnStart.OutlineThickness = 4;
        // The shared button's shine is a half-height band; its corners must fit that band, not the whole button.
        if (BtnStart.Find("Shine") is Image shine)
        {
            shine.CornerRadius = 32;
            shine.StretchToParent(46, 6, 46, 72);
        }
    }

    public Toggle ToggleTwoPlayers { get; }

    public Toggle ToggleFourPlayers { get; }

    public Toggle ToggleThreePlayers { get; }

    /// <summary>Shows the table's mode; a tap takes the next one of <see cref="LocalModes"/>.</summary>
    public Button BtnMode { get; }

    /// <summary>The modes a table on this device can be played in, in the order the mode button steps through.</summary>
    public static readonly IReadOnlyList<GameMode> LocalModes =
        [GameMode.CLASSIC, GameMode.QUICK, GameMode.TWOGOTI, GameMode.TURBO, GameMode.CLASSICFIXTIME, GameMode.SHOLOGUTI];

    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.QUICK => "1 Goti",
        GameMode.TWOGOTI => "2 Goti",
        GameMode.TURBO => "Turbo",
        GameMode.CLASSICFIXTIME => "Timer",
        GameMode.SHOLOGUTI => "16 Goti",
        _ => "Classic",
    };

    /// <summary>Wires the mode button and shows the table's mode; part of every dialog's listeners.</summary>
    protected void ListenMode()
    {
        ShowMode();
        Listen(BtnMode, () =>
        {
            ClickSound();
            int at = Math.Max(0, IndexOfMode(tableInfo.gameMode));
            tableInfo.gameMode = LocalModes[(at + 1) % LocalModes.Count];
            ShowMode();
        });
    }

    private static int IndexOfMode(GameMode mode)
    {
        for (int i = 0; i < LocalModes.Count; i++)
        {
            if (LocalModes[i] == mode)
                return i;
        }
        return -1;
    }

    private void ShowMode()
    {
        if (BtnMode.Find("Label") is Text label)
            label.Content = ModeName(tableInfo.gameMode);
    }

    public Button BtnStart { get; }

    /// <summary>The animated body of the dialog.</summary>
    public Image MainPanel => Panel;

    /// <summary>The table record being prepared; stored as it stands when Start is pressed.</summary>
    public TableInfoModel TableInfo => tableInfo;

    /// <summary>True from a Start until the dialog is opened again; a second tap must not store or load twice.</summary>
    public bool IsStarting { get; private set; }

    /// <summary>Handlers attached now; zero while the dialog is hidden.</summary>
    public int ListenerCount => toggleHandlers.Count + buttonHandlers.Count;

    /// <summary>Opens the dialog afresh: front, pop, a new table record and the default choices.</summary>
    public abstract void InitDialog();

    /// <summary>Closes the body with the pop animation, then hides; handlers go at once so the closing dialog stays still.</summary>
    public void HideDialog()
    {
        RemoveListeners();
        CloseWithPop();
    }

    protected void BeginOpen()
    {
        IsStarting = false;
        BtnStart.Interactable = true;
        OpenWithPop();
        userProfile = PreferenceManager.GetUserProfile() ?? new UserProfileModel();
    }

    protected string OwnId => LocalSetup.OwnId(userProfile);

    protected void OnClickBack()
    {
        ClickSound();
        HideDialog();
    }

    /// <summary>Stores what <paramref name="players"/> builds and opens the table, once per opening.</summary>
    protected void Start(Func<List<LPlayerData>> players)
    {
        ClickSound();
        if (IsStarting)
            return;
        IsStarting = true;
        BtnStart.Interactable = false;
        RemoveListeners();
        if (!LocalSetup.StartGame(tableInfo, players()))
        {
            // Nothing was handed over: let the player try again.
            IsStarting = false;
            BtnStart.Interactable = true;
            InitListner();
        }
    }

    public abstract void InitListner();

    protected void Listen(Toggle toggle, Action<bool> handler)
    {
        toggle.OnValueChanged += handler;
        toggleHandlers.Add((toggle, handler));
    }

    protected void Listen(Button button, Action handler)
    {
        button.OnClick += handler;
        buttonHandlers.Add((button, handler));
    }

    protected void RemoveListeners()
    {
        foreach (var (toggle, handler) in toggleHandlers)
            toggle.OnValueChanged -= handler;
        foreach (var (button, handler) in buttonHandlers)
            button.OnClick -= handler;
        toggleHandlers.Clear();
        buttonHandlers.Clear();
    }

    /// <summary>A change of choice clicks once: the toggle switched on speaks for the one its group switched off.</summary>
    protected static Action<bool> WhenOn(Action action) => isOn =>
    {
        if (!isOn)
            return;
        ClickSound();
        action();
    };

    protected override void OnDisable()
    {
        RemoveListeners();
        base.OnDisable();
    }

    protected static Text Caption(View parent, string name, string text, float y)
    {
        var label = LobbyWidgets.Label(parent, name, text, 44, LobbyStyle.TextDim, TextAlign.Center);
        label.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(900, 56), new Vector2(0.5f, 0));
        return label;
    }

    /// <summary>Puts the start button at <paramref name="y"/> and ends the panel a margin below it.</summary>
    protected void PlaceStart(float y)
    {
        BtnStart.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(560, 140), new Vector2(0.5f, 0));
        Panel.SizeDelta = new Vector2(PanelWidth, y + 140 + 56);
    }
}
