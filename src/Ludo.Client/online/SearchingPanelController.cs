/*
 * Runs the wait for opponents at an online table, from choosing a layout to handing over to the
 * game. InitDialog comes first: it shows the panel, picks one of the two layouts built in the
 * constructor and points searchingPlayers, coinBox and txtTimer at it, and the later calls work
 * through those three fields. OnJoinPlayer and OnLeftPlayer settle a slot or set it spinning
 * again, while SetRoomTimer runs the countdown as a coroutine. OnGameStart sends the coins off and
 * starts Close, which waits, invokes the caller's callback and hides the panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The matchmaking panel over the board while an online table fills: the own picture in the first slot, empty slots
/// spinning through avatars, the time left to wait, and at the start the entry fees flying into the coin box.
/// </summary>
public sealed class SearchingPanelController : View
{
    public const float GameStartWait = 2f;

    public readonly Text TxtGameConfig;
    public readonly Toggle ToggleSound;
    public readonly View TwoPlayerPanel;
    public readonly List<SearchingPlayer> searchingPlayers_2 = [];
    public readonly Image TimerWatch_2;
    public readonly Image CoinBox_2;
    public readonly Text TxtTimer_2;
    public readonly View FourPlayerPanel;
    public readonly List<SearchingPlayer> searchingPlayers_4 = [];
    public readonly Image TimerWatch_4;
    public readonly Image CoinBox_4;
    public readonly Text TxtTimer_4;

    public TableInfoModel? tableInfo;
    public bool IsActive;
    public int MaxPlayer = 2;

    private List<SearchingPlayer> searchingPlayers;
    private Image coinBox;
    private Text txtTimer;
    private Coroutine? countdown;
    private Coroutine? starting;

    public SearchingPanelController()
        : base("SearchingPanel")
    {
        StretchToParent();
        var back = Add(new Image("Background") { Color = new Color(8, 12, 36, 235) });
        back.StretchToParent();
        TxtGameConfig = Add(new Text("TxtGameConfig") { FontSize = 44, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtGameConfig.Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1000, 70), new Vector2(0.5f, 0));
        ToggleSound = Add(new Toggle("ToggleSound") { Color = Color.FromHex(0xFFFFFF, 40), CornerRadius = 30 });
        ToggleSound.Place(new Vector2(1, 0), new Vector2(-60, 220), new Vector2(80, 80), new Vector2(1, 0));

        (TwoPlayerPanel, TimerWatch_2, CoinBox_2, TxtTimer_2) = BuildPanel("TwoPlayerPanel", searchingPlayers_2,
            [new(-260, -40), new(260, -40)]);
        (FourPlayerPanel, TimerWatch_4, CoinBox_4, TxtTimer_4) = BuildPanel("FourPlayerPanel", searchingPlayers_4,
            [new(-260, -340), new(260, -340), new(-260, 260), new(260, 260)]);
        searchingPlayers = searchingPlayers_2;
        coinBox = CoinBox_2;
        txtTimer = TxtTimer_2;
        Active = false;
    }

    /// <summary>The slots of the panel in use.</summary>
    public IReadOnlyList<SearchingPlayer> Slots => searchingPlayers;

    public Text TimerText => txtTimer;

    public bool IsCountingDown => countdown is { IsRunning: true };

    public void InitDialog(TableInfoModel data)
    {
        tableInfo = data;
        SetActive(true);
        // A table for three keeps the value 3 but uses the four-slot layout, where arrivals open
        // new searches only up to slot 2. Without data the panel falls back to two players, an
        // empty mode name and an amount of 0.
        MaxPlayer = Math.Clamp(data?.MaxPlayer ?? 2, 2, 4);
        string mode = data?.gameMode switch
        {
            GameMode.CLASSIC => "Classic",
            GameMode.QUICK => "Quick",
            GameMode.TWOGOTI => "TwoGoti",
            GameMode.TURBO => "Turbo",
            GameMode.CLASSICFIXTIME => "Timer",
            _ => "",
        };
        TxtGameConfig.Content = string.Format(CultureInfo.InvariantCulture, "{0} > Entry Amount :{1}", mode, (data?.BetAmount ?? 0).ToString(CultureInfo.InvariantCulture));
        bool two = MaxPlayer == 2;
        TwoPlayerPanel.Active = two;
        FourPlayerPanel.Active = !two;
        searchingPlayers = two ? searchingPlayers_2 : searchingPlayers_4;
        coinBox = two ? CoinBox_2 : CoinBox_4;
        txtTimer = two ? TxtTimer_2 : TxtTimer_4;
        // Both layouts are cleared, since an earlier table may have used the other one. A spin
        // still under way also ends, because StartSearching returns on a slot that is not active.
        foreach (var slot in searchingPlayers_2.Concat(searchingPlayers_4))
        {
            slot.Active = false;
            slot.IsActive = false;
        }

        coinBox.Active = false;
        txtTimer.Content = "";
        // With two players the opponent's slot spins at once; with more, the slots stay hidden
        // until OnJoinPlayer shows one and opens the next.
        if (two)
            searchingPlayers[1].SetActive(true);
    }

    public new void SetActive(bool value)
    {
        Active = value;
        IsActive = value;
        if (value)
        {
            SetAsLastSibling();
            ToggleSound.SetIsOnWithoutNotify(PreferenceManager.GetAudioStatus());
            // Removing before adding keeps a single subscription when the panel is shown twice in
            // a row; a second one would click and save twice per toggle.
            ToggleSound.OnValueChanged -= OnSoundToggled;
            ToggleSound.OnValueChanged += OnSoundToggled;
        }
        else
        {
            ToggleSound.OnValueChanged -= OnSoundToggled;
            StopCountdown();
        }
    }

    /// <summary>Counts down from <paramref name="TotalSeconds"/> to 00:00, a tick each second; a new call restarts it.</summary>
    public void SetRoomTimer(int TotalSeconds)
    {
        // The old countdown is dropped even when no scheduler is found to run a new one. The total
        // is held between 0 and 86400 s, so a negative value shows just 00:00.
        StopCountdown();
        if (Scheduler is not { } scheduler)
            return;
        countdown = scheduler.StartCoroutine(this, Countdown(Math.Clamp(TotalSeconds, 0, 24 * 3600)));
    }

    public void OnJoinPlayer(int HomeIndex, string? PicUrl, string? Name)
    {
        if (MaxPlayer == 2)
        {
            // At a two-player table an index above 0 means the opponent, so a HomeIndex of 2 still
            // lands in slot 1.
            searchingPlayers[HomeIndex <= 0 ? 0 : 1].SetPlayerInfo(Name, PicUrl);
            return;
        }

        // Cast to unsigned, a negative index becomes a huge number, so one test refuses both -1
        // and 4.
        if ((uint)HomeIndex >= (uint)searchingPlayers.Count)
            return;
        searchingPlayers[HomeIndex].SetPlayerInfo(Name, PicUrl);
        // Arrivals open the slots in turn: with four players, a join at 0 starts the search in
        // slot 1 and a join at 1 starts slot 2. A next slot that is already active is left alone,
        // or a player seated there would lose the shown name and picture.
        if (HomeIndex <= 2 && HomeIndex + 1 < MaxPlayer && !searchingPlayers[HomeIndex + 1].IsActive)
            searchingPlayers[HomeIndex + 1].SetActive(true);
    }

    public void OnLeftPlayer(int HomeIndex)
    {
        int slot = MaxPlayer == 2 ? (HomeIndex <= 0 ? 0 : 1) : HomeIndex;
        if ((uint)slot >= (uint)searchingPlayers.Count)
            return;
        // Cleared by hand because SetActive resets the name and the spin but leaves PicUrl as it
        // was.
        searchingPlayers[slot].PicUrl = null;
        searchingPlayers[slot].SetActive(true);
    }

    /// <summary>The fees fly into the box, then after 2 s <paramref name="OnGameStart"/> runs and the panel closes. Nothing while hidden.</summary>
    public void OnGameStart(Action? OnGameStart)
    {
        // On this return the callback is dropped, not kept for later.
        if (!IsActive || !Active || Scheduler is not { } scheduler)
            return;
        AudioManager.instance?.Stop(AUDIO.SEARCHING_PLAYER);
        coinBox.Active = true;
        coinBox.KillTweens();
        coinBox.Scale = new Vector2(0.5f);
        coinBox.ScaleTo(1, 0.2f).SetEase(Ease.OutBounce);
        AudioManager.instance?.Play(AUDIO.COLLECT_BET);
        foreach (var slot in searchingPlayers)
        {
            // The slots and the box share a parent and the same centre anchor, so the box's
            // position can be passed on as it is; CollectBetAnim turns it into slot coordinates.
            if (slot.IsActive && slot.Active)
                slot.CollectBetAnim(coinBox.AnchoredPosition);
        }

        // A second call during the wait replaces the first, so only the newer callback runs, after
        // a full new wait.
        if (starting is not null)
            scheduler.StopCoroutine(starting);
        starting = scheduler.StartCoroutine(this, Close(OnGameStart));
    }

    /// <summary>Slots still searching start their spin again after the app was away.</summary>
    public void OnApplicationForground()
    {
        foreach (var slot in searchingPlayers)
        {
            // A slot whose search has ended is skipped, because Reset would write ??? over the
            // player's name.
            if (slot.IsActive && slot.IsEnableSearching)
                slot.Reset();
        }
    }

    /// <summary>
    /// Minutes are not carried into hours: 75 gives 01:15 and 3600 gives 60:00.
    /// </summary>
    public static string FormatTime(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    private IEnumerator Countdown(int total)
    {
        // Zero is shown too, so a total of 3 gives four ticks, and the coroutine lasts one second
        // beyond the moment 00:00 appears.
        for (int n = total; n >= 0; n--)
        {
            AudioManager.instance?.Play(AUDIO.CLOCK_TICK);
            txtTimer.Content = FormatTime(n);
            yield return new WaitForSeconds(1);
        }
    }

    private IEnumerator Close(Action? onGameStart)
    {
        yield return new WaitForSeconds(GameStartWait);
        // Cleared before the callback, so that a call to OnGameStart from inside it does not try
        // to stop the coroutine it is running in. The panel is still showing while the callback
        // runs.
        starting = null;
        onGameStart?.Invoke();
        SetActive(false);
    }

    private void StopCountdown()
    {
        if (countdown is not null)
            Scheduler?.StopCoroutine(countdown);
        countdown = null;
    }

    private void OnSoundToggled(bool value)
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        PreferenceManager.SetAudioStatus(value ? EnableStatus.ENABLE : EnableStatus.DISABLE);
    }

    /// <summary>
    /// Looked up at each use, the view's own Host first and then the current GameHost. With neither
    /// it is null, and no countdown or start sequence begins.
    /// </summary>
    private Scheduler? Scheduler => (Host ?? GameHost.Current)?.Scheduler;

    private (View Panel, Image Watch, Image CoinBox, Text Timer) BuildPanel(string name, List<SearchingPlayer> slots, Vector2[] points)
    {
        var panel = Add(new View(name));
        panel.StretchToParent();
        for (int i = 0; i < points.Length; i++)
        {
            var slot = panel.Add(new SearchingPlayer(i));
            slot.Place(new Vector2(0.5f), points[i], SearchingPlayer.Extent);
            slot.Active = false;
            slots.Add(slot);
        }

        var watch = panel.Add(new Image("TimerWatch") { Color = Color.FromHex(0x263370), CornerRadius = 44, OutlineColor = Color.FromHex(0xF5B82E), OutlineThickness = 4, RaycastTarget = false });
        watch.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(300, 100), new Vector2(0.5f, 1));
        var timer = watch.Add(new Text("TxtTimer") { FontSize = 52, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        timer.StretchToParent();
        var box = panel.Add(new Image("CoinBox") { Color = Color.FromHex(0xB8860B), CornerRadius = 24, OutlineColor = Color.FromHex(0xFFD23F), OutlineThickness = 5, RaycastTarget = false });
        // With four slots the box sits at -40, midway between the rows at -340 and 260. With two,
        // the only row is itself at -40, so the box goes below it at 260.
        box.Place(new Vector2(0.5f), new Vector2(0, name == "TwoPlayerPanel" ? 260 : -40), new Vector2(160, 120));
        box.Active = false;
        return (panel, watch, box, timer);
    }
}
