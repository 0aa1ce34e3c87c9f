using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Table;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Headless;
using Ludo.Rules;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Tests.Online;

/// <summary>
/// An online game scene on the headless host whose hub is scripted: the test plays the server, sending room answers
/// and events as enciphered envelopes and reading what the table sent.
/// </summary>
internal sealed class OnlineTableRig : IDisposable
{
    public const string Me = "u-1";
    public const string Other = "u-2";
    public const string Room = "room-1";

    public OnlineTableRig(TableInfoModel? table = null)
    {
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        PreferenceManager.SetUserProfile(new UserProfileModel { UserId = Me, UName = "Me" });
        Harness = new HeadlessHarness(frameTime: 1f / 30);
        var settings = new ConnectionSettings { serverAddress = "127.0.0.1:5000", IsAllowHttp = true, GameServerKey = NetRig.GameKey, APIKey = NetRig.ApiKey, APIBaseURL = "http://127.0.0.1:5000/api/method" };
        Manager = new ServerManager(settings, new EngineNetLoop(Harness.Host.Queue, Harness.Host.Scheduler), new SettableReachability(), new RecordingUi(), new FakeSession { UserId = Me }, (url, _) =>
        {
            var transport = new FakeHubTransport(url);
            Transports.Add(transport);
            return transport;
        });
        Manager.Activate();
        Manager.Connect(null, null);
        Harness.StepFrames();
        GameScene.Register(Harness.Host.Scenes);
        PreferenceManager.SetTableInfo(WireJson.Serialize(table ?? new TableInfoModel
        {
            gameType = GameType.ONLINE,
            gameMode = GameMode.CLASSIC,
            MaxPlayer = 2,
            BetAmount = 10,
            LobbyName = "ONLINE_CLASSIC_2_10",
            IsSearchingEnable = true,
        }));
        Harness.LoadScene(Constant.SCENE_GAME);
        Table = ((GameScene)Harness.Host.Scenes.ActiveScene!).Table!;
        Table.LeftToLobby += () => LeftToLobby++;
    }

    public HeadlessHarness Harness { get; }

    public ServerManager Manager { get; }

    public List<FakeHubTransport> Transports { get; } = [];

    public FakeHubTransport Hub => Transports[^1];

    public LGameController Table { get; }

    public int LeftToLobby { get; private set; }

    public void ServerCalls(string method, object record)
    {
        Hub.ServerCalls(method, Encrypt.ToEncrypt(WireJson.Serialize(record), NetRig.GameKey));
        Harness.StepFrames();
    }

    public void Event(LEventCode code, object? data, string room = Room) =>
        ServerCalls(HubMethods.EventResponse, new BaseDataModel { Type = (int)RequestType.EVENT, LobbyId = "lobby-1", RoomId = room, Method = code.ToMethod(), Data = data });

    /// <summary>The JSON bodies the table sent on a hub method, deciphered.</summary>
    public List<JObject> Sent(string method) =>
        Hub.Sent.Where(s => s.Method == method).Select(s => JObject.Parse(Encrypt.ToDecrypt(s.Argument, NetRig.GameKey))).ToList();

    /// <summary>The event codes the table raised, in order.</summary>
    public List<int> RaisedCodes() => Sent(HubMethods.OnRequestEvent).Select(e => int.Parse((string)e["Method"]!, System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>Joins the room and seats the two players of a two-seat table: the user at seat 2, the other at seat 0, all pawns home.</summary>
    public void JoinAndSeat()
    {
        ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = Room });
        Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = Room });
        Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, PicUrl = "2" },
            new LPlayerData { UserId = Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, PicUrl = "1" },
        });
        Event(LEventCode.GAME_START_RESPONSE, null);
        Harness.Step(2.5);
    }

    /// <summary>
    /// Joins a two-seat table of <paramref name="mode"/>, the user at seat 2 and the other player at seat 0, starts it
    /// and puts the pawns where <paramref name="start"/> has them (every other pawn on its start cell).
    /// </summary>
    public void SeatWithPawns(GameMode mode, (string User, int Pawn, int Position)[] start)
    {
        ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = Room });
        Event(LEventCode.TABLE_INFO, new TableInfoModel { gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = 2, BetAmount = 10, pinColor = PinColor.yellow, LobbyId = "lobby-1", RoomId = Room });
        Event(LEventCode.SEAT_POSITION, new[] { new PlayerPositionModel { Pos = 2 }, new PlayerPositionModel { Pos = 0 } });
        Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, PicUrl = "2", PawnData = StartCells() },
            new LPlayerData { UserId = Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, PicUrl = "1", PawnData = StartCells() },
        });
        Event(LEventCode.GAME_START_RESPONSE, null);
        Harness.Step(2.5);
        Event(LEventCode.SYNC_GAME_DATA, new[] { Me, Other }.Select(user => new SyncGameDataModel
        {
            UserId = user,
            Pos = user == Me ? 2 : 0,
            PawnData = [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = start.Where(s => s.User == user && s.Pawn == i).Select(s => s.Position).FirstOrDefault() })],
        }).ToArray());
        Harness.Step(1);
    }

    private static List<LPawnDataModel> StartCells() => [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = 0 })];

    /// <summary>Every pawn view whose position differs from the board the table keeps, or that is not (only) among its cell's pawns.</summary>
    public List<string> ViewsAgainstBoard()
    {
        var wrong = new List<string>();
        foreach (var seat in Table.GetPlayers())
        {
            var path = Table.GetPath(seat.HomePosition)!;
            foreach (var pawn in seat.Pawns)
            {
                int want = Table.OnlineBoard[seat.Position * 4 + pawn.ID];
                if (pawn.Position != want || (want >= 0 && !path[want].PawnList.Contains(pawn)))
                    wrong.Add($"seat {seat.Position} pawn {pawn.ID}: view {pawn.Position}, board {want}");
                if (want >= 0 && path.Where(c => c != path[want]).Any(c => c.PawnList.Contains(pawn)))
                    wrong.Add($"seat {seat.Position} pawn {pawn.ID}: also listed on another cell");
            }
        }

        return wrong;
    }

    public void Dispose()
    {
        // The table listens to process-wide connection events; it must stop before the next test's connection starts.
        Table.OnScreenLeft();
        Manager.Deactivate();
        Harness.Dispose();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
    }
}
