using System.Diagnostics;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Table;
using Ludo.Engine.Headless;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;

namespace Ludo.TablePlayer;

/// <summary>
/// The real game client without a window: the engine's headless backend on a virtual clock that the test moves on
/// with real time, the app's server manager on the real classic client library, the "_Game" scene and its table.
/// It plays the way a person would: taps its dice when the dice may be tapped, then the lowest offered pawn.
/// Each one is a client of its own (its own host, preferences and connection), so several can share a process.
/// </summary>
public sealed class HeadlessTableClient : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TcpReachability reachability;
    private double lastFrame;

    public HeadlessTableClient(ITableServer server, string userId, string token)
    {
        Harness = new HeadlessHarness(frameTime: 1f / 60);
        // What is set up here is this client's, whichever client was made or ran last.
        using var current = Harness.Host.Enter();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = userId, UName = "Headless", Name = "Headless" });
        PreferenceManager.SetUserToken(token);
        PreferenceManager.SetAudioStatus(EnableStatus.DISABLE);
        Session = new LiveSession { UserId = userId, UserToken = token, ProfileJson = "{\"UserId\":\"" + userId + "\",\"UName\":\"Headless\"}" };
        var settings = new ConnectionSettings
        {
            BrandName = "Ludo Brisko",
            serverAddress = server.Address.Authority,
            IsAllowHttp = true,
            APIBaseURL = server.Address + "api/method",
            APIKey = server.APIKey,
            GameServerKey = server.GameServerKey,
        };
        ServerManager? manager = null;
        reachability = new TcpReachability(() => manager?.GetServerAddress() is { Length: > 0 } url ? new Uri(url) : null,
            interval: TimeSpan.FromMilliseconds(250), timeout: TimeSpan.FromSeconds(1));
        manager = new ServerManager(settings, new EngineNetLoop(Harness.Host.Queue, Harness.Host.Scheduler), reachability, Ui, Session);
        Manager = manager;
        Manager.Activate();
        reachability.Start();
        GameScene.Register(Harness.Host.Scenes);
        UserId = userId;
    }

    public string UserId { get; }

    public HeadlessHarness Harness { get; }

    public LiveSession Session { get; }

    public RecordingUi Ui { get; } = new();

    public ServerManager Manager { get; }

    public LGameController? Table { get; private set; }

    /// <summary>Event codes in the order they reached the table.</summary>
    public List<int> Codes { get; } = [];

    /// <summary>The table's board at each turn the server gave, in order.</summary>
    public List<int[]> TurnBoards { get; } = [];

    public List<LWinningDataModel>? Winners { get; private set; }

    /// <summary>True once the game has ended for this player: the winners arrived, or a tournament game's end.</summary>
    /// <summary>The board as the game ended, before a tournament's end stood the own seat up; null until then.</summary>
    public int[]? BoardAtEnd { get; private set; }

    /// <summary>The score badge on each seated player's corner as the game ended, before a tournament's end stood the own seat up.</summary>
    public IReadOnlyList<(string? UserId, int Seat, int Score)>? BadgesAtEnd { get; private set; }

    /// <summary>The score badge on each seated player's corner, as the table shows it now.</summary>
    public IReadOnlyList<(string? UserId, int Seat, int Score)> Badges() =>
        [.. Table!.GetPlayers().Select(seat => (seat.UserId, seat.Position, Table.BoardView.HomePanels[seat.HomePosition].LastScore))];

    public bool IsGameOver => Winners is not null || Codes.Contains((int)LEventCode.TOURNY_GAME_END);

    /// <summary>Every event of the active room with its code, after the table has handled it.</summary>
    public event Action<int, BaseDataModel>? Observed;

    /// <summary>A tap of the own dice (pawn -1) or of an offered pawn, with the pawn's cell and every offered pawn.</summary>
    public event Action<int, int, IReadOnlyList<int>>? Tapped;

    public int DiceTaps { get; private set; }

    public int PawnTaps { get; private set; }

    /// <summary>One frame: the virtual clock moves on by the real time since the last one.</summary>
    public void Frame()
    {
        double now = clock.Elapsed.TotalSeconds;
        Harness.Clock.Advance(Math.Max(0, now - lastFrame));
        lastFrame = now;
        Harness.Host.RunFrame();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20, bool play = false) => RunUntil([this], condition, seconds, play);

    /// <summary>Runs the clients' frames in turn, each then playing when asked, until the condition holds or the time is up.</summary>
    public static bool RunUntil(IReadOnlyList<HeadlessTableClient> clients, Func<bool> condition, double seconds = 20, bool play = false)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var client in clients)
            {
                client.Frame();
                if (play)
                    client.PlayOnce();
            }
            if (condition())
                return true;
            Thread.Sleep(5);
        }

        return condition();
    }

    public bool ConnectAndBind()
    {
        // The connection, and the library's threads it starts, belong to this client.
        using var current = Harness.Host.Enter();
        var connected = false;
        Manager.Connect(() => connected = true, null);
        if (!RunUntil(() => connected))
            return false;
        bool? bound = null;
        Manager.ConnectUser(UserId, () => bound = true, () => bound = false);
        return RunUntil(() => bound.HasValue) && bound == true;
    }

    /// <summary>Stores the table as the online set-up dialog does and opens the game scene.</summary>
    public void OpenTable(TableInfoModel table)
    {
        using var current = Harness.Host.Enter();
        PreferenceManager.SetTableInfo(WireJson.Serialize(table));
        Harness.LoadScene(Constant.SCENE_GAME);
        Table = ((GameScene)Harness.Host.Scenes.ActiveScene!).Table!;
        // Watch what the event layer hands the table, after it has done so.
        var events = Manager._EventResponse!;
        Manager._EventResponse = response =>
        {
            // A tournament's end stands the own seat up, taking its pawns off the board: keep the board it ended on.
            if (EventCodes.TryParseNumber(response.Method, out int ending) && ending == (int)LEventCode.TOURNY_GAME_END && response.RoomId == Manager.ActiveRoom.RoomId)
            {
                BoardAtEnd ??= Table!.OnlineBoard.ToArray();
                BadgesAtEnd ??= Badges();
            }
            events(response);
            if (!EventCodes.TryParseNumber(response.Method, out int code) || response.RoomId != Manager.ActiveRoom.RoomId)
                return;
            Codes.Add(code);
            if ((code == (int)LEventCode.SET_PLAYER_TURN && WireJson.TryConvert<LTurnModel>(response.Data, out var turn) && turn.SetTimer) ||
                code == (int)LEventCode.SET_PLAYER_TURN_TURBO)
                TurnBoards.Add(Table!.OnlineBoard.ToArray());
            if (code == (int)LEventCode.SET_WINNER && WireJson.TryConvert<List<LWinningDataModel>>(response.Data, out var winners))
                Winners = winners;
            Observed?.Invoke(code, response);
        };
    }

    /// <summary>Taps the own dice when it may be tapped, or the lowest offered own pawn, once per call at most.</summary>
    public void PlayOnce()
    {
        using var current = Harness.Host.Enter();
        if (Table?.GetMePlayer() is not { } me)
            return;
        if (me.diceController.IsInteractable && !me.diceController.IsRolling && me.diceController.ActiveInHierarchy)
        {
            DiceTaps++;
            Tapped?.Invoke(-1, -1, []);
            Harness.ClickAt(me.diceController.WorldCenter);
            return;
        }

        if (me.Pawns.Where(p => p.IsEnable && !p.IsMoving).OrderBy(p => p.ID).FirstOrDefault() is { } pawn && !Table.Pawns.Any(p => p.IsMoving))
        {
            PawnTaps++;
            if (Tapped is { } tapped)
                tapped(pawn.ID, pawn.Position, [.. me.Pawns.Where(p => p.IsEnable).Select(p => p.ID)]);
            Harness.ClickAt(pawn.LocalToWorld(pawn.LocalRect.Center with { Y = pawn.LocalRect.Y + pawn.LocalRect.Height * 0.35f }));
        }
    }

    /// <summary>Every pawn view of every seated player stands where the table's board has it, on that cell.</summary>
    public List<string> ViewsAgainstBoard()
    {
        var wrong = new List<string>();
        foreach (var seat in Table!.GetPlayers())
        {
            var path = Table.GetPath(seat.HomePosition)!;
            foreach (var pawn in seat.Pawns)
            {
                int want = Table.OnlineBoard[seat.Position * 4 + pawn.ID];
                if (pawn.Position != want || (want >= 0 && !path[want].PawnList.Contains(pawn)))
                    wrong.Add($"seat {seat.Position} pawn {pawn.ID}: view {pawn.Position}, board {want}");
            }
        }

        return wrong;
    }

    public void Dispose()
    {
        using var current = Harness.Host.Enter();
        Table?.OnScreenLeft();
        Manager.SetIsOfflineMode = true;
        RunUntil(() => Manager.ConnectionState is ConnectionStates.Closed or ConnectionStates.Initial, 5);
        Manager.Deactivate();
        reachability.Dispose();
        // The client's preferences and managers go with its host.
        Harness.Dispose();
    }
}
