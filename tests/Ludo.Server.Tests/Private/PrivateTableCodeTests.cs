/*
 * Registers private tables through the RPC family and then enters them with test clients, so the
 * code, the registered terms and the real room grains are checked together. A test funds a user,
 * creates a table to get its code, lets the creator open the room under that code, and only then
 * sends others in. The cluster, its ledger and its clock are shared by the tests of the class,
 * which is why users are made fresh each time.
 */
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Private;
using Ludo.Server.Tests.Support;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Private;

/// <summary>Creating private tables and joining them by code, through the real room grains.</summary>
public sealed class PrivateTableCodeTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    /// <summary>
    /// Picked out of the registered RPC families; Single fails the test if the family is missing or
    /// registered twice.
    /// </summary>
    private PrivateTableRpcFamily Rpc => rooms.Node().GetServices<IRpcFamily>().OfType<PrivateTableRpcFamily>().Single();

    /// <summary>
    /// The booking key depends on the user id alone, so fund a user once; the amount is in minor
    /// units, 100 to a coin.
    /// </summary>
    private async Task FundAsync(string userId, long minor) =>
        Assert.Equal(LedgerStatus.Applied, await rooms.Node().GetRequiredService<MoneyLedger>().DepositAsync(userId, minor, "seed:" + userId));

    /// <summary>
    /// Returns the table's code, read from the reply by parsing its data as the wire model, and
    /// fails with the server's own message if creation is refused.
    /// </summary>
    private async Task<string> CreateAsync(string userId, int players = 2, double fee = 10)
    {
        var reply = await Rpc.CreateAsync(userId, players, fee);
        Assert.True(reply.Status, reply.Message);
        return WireJson.Deserialize<CreatePvtTblResModel>(reply.Data!.ToString())!.TblId!;
    }

    // The creator's own table record claims four seats and no fee: the room must play what was registered.
    private static RoomOptions Claim() => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 60,
        CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = 4, BetAmount = 0, gameType = Ludo.Rules.GameType.PRIVATE }) },
    };

    /// <summary>
    /// The first five rows have ample money, so only the seats or the fee can be at fault. In the
    /// last row a fee of 1000 coins is 100,000 minor units against a balance of 50,000.
    /// </summary>
    [Theory]
    [InlineData(5, 10.0, 100_000L, PrivateTableCodes.BadPlayers)]
    [InlineData(1, 10.0, 100_000L, PrivateTableCodes.BadPlayers)]
    [InlineData(2, 7.0, 100_000L, PrivateTableCodes.BadFee)]
    [InlineData(3, -10.0, 100_000L, PrivateTableCodes.BadFee)]
    [InlineData(2, 0.0, 100_000L, PrivateTableCodes.BadFee)] // free games are the public free tables
    [InlineData(4, 1000.0, 50_000L, PrivateTableCodes.InsufficientCoins)]
    public async Task Create_RefusesSeatsFeesAndBalancesTheBetTableDoesNotAllow(int players, double fee, long balance, string message)
    {
        var user = "c-" + Guid.NewGuid().ToString("N")[..8];
        await FundAsync(user, balance);

        var reply = await Rpc.CreateAsync(user, players, fee);

        Assert.False(reply.Status);
        Assert.Equal(message, reply.Message);
    }

    [Fact]
    public async Task Create_GivesEightDigitCodes_DistinctAcrossTables()
    {
        var user = "c-" + Guid.NewGuid().ToString("N")[..8];
        await FundAsync(user, 100_000);
        var codes = new List<string>();
        // 2 + i % 3 runs through 2, 3 and 4 seats, so codes must differ across table sizes as well
        // as within one.
        for (var i = 0; i < 20; i++)
            codes.Add(await CreateAsync(user, 2 + (i % 3)));

        // The first digit is never zero, so a code keeps its eight digits even when handled as a
        // number.
        Assert.All(codes, code => Assert.Matches("^[1-9][0-9]{7}$", code));
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    [Fact]
    public async Task TheCreatorsRoom_PlaysTheRegisteredTerms_AndAFriendJoinsItByCode()
    {
        var creator = await rooms.UserAsync();
        var friend = await rooms.UserAsync();
        await FundAsync(creator.UserId!, 5_000);
        // A deposit is announced to its owner at once; that comes before the room's answers.
        var (announced, balance) = await creator.NextAsync();
        Assert.Equal(("EventResponse", "getusercoinbalanceguid"), (announced, (string?)balance["Method"]));
        // Registers 3 seats and a fee of 25, both different from what Claim says, so the checks
        // below can tell which one the room used.
        var code = await CreateAsync(creator.UserId!, players: 3, fee: 25);

        // The creator goes first, giving the code as the room name, and so opens the room that the
        // friend then finds with the code alone.
        Assert.Equal("OnRoomJoined", (await creator.JoinOrCreateAsync(PrivateTableCodes.Lobby, code, isPublic: false, Claim())).Method);
        Assert.Equal("OnRoomJoined", (await friend.JoinByCodeAsync(code)).Method);

        Assert.Equal(creator.RoomId, friend.RoomId);
        var snapshot = await rooms.Grains.GetGrain<IRoomGrain>(creator.RoomId!).GetSnapshotAsync();
        var spec = snapshot.Spec!;
        // Three seats, not the four claimed, and the creator's id comes from the registration.
        Assert.Equal((3, false, creator.UserId), (spec.MaxPlayers, spec.IsPublic, spec.CustomRoomProperties[PrivateTableCodes.CreatorProperty]));
        var table = WireJson.Deserialize<TableInfoModel>(spec.CustomRoomProperties["TableInfo"])!;
        Assert.Equal((25.0, 3, Ludo.Rules.GameMode.CLASSIC), (table.BetAmount, table.MaxPlayer, table.gameMode));
        Assert.Equal(2, snapshot.Seats.Length);
    }

    [Theory]
    [InlineData("12345678")]   // no such table
    [InlineData("12 34")]      // not digits
    [InlineData("12345678901")] // longer than the keypad allows
    public async Task AWrongCode_IsRefusedWithAClearMessage_AndMakesNoRoom(string code)
    {
        var player = await rooms.UserAsync();

        var answer = await player.JoinByCodeAsync(code);
        // The second way in: join-or-create would normally open a room under an unknown name, so
        // it must be refused here too. Removing the space turns "12 34" into "1234", which tries a
        // code of digits that is too short.
        var created = await player.JoinOrCreateAsync(PrivateTableCodes.Lobby, code.Replace(" ", string.Empty, StringComparison.Ordinal), isPublic: false, Claim());

        Assert.Equal(("OnRoomJoinFailed", PrivateTableCodes.WrongCode), (answer.Method, (string?)answer.Body["Msg"]));
        Assert.Equal("OnRoomJoinFailed", created.Method);
        Assert.Null(player.RoomId);
    }

    [Fact]
    public async Task TenWrongCodesAMinute_StopTheLookUp_EvenOfTheRightCode_UntilTheMinuteHasPassed()
    {
        var creator = await rooms.UserAsync();
        var guesser = await rooms.UserAsync();
        await FundAsync(creator.UserId!, 5_000);
        var code = await CreateAsync(creator.UserId!, players: 4, fee: 10);
        await creator.JoinOrCreateAsync(PrivateTableCodes.Lobby, code, isPublic: false, Claim());

        // Sends well-formed codes, 90000000, 90000001 and so on, up to the guard's own limit, so
        // the test follows a change of that constant.
        for (var i = 0; i < PrivateCodeGuardGrain.MaxWrongPerWindow; i++)
            Assert.Equal(PrivateTableCodes.WrongCode, (string?)(await guesser.JoinByCodeAsync("9" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture))).Body["Msg"]);
        var blocked = await guesser.JoinByCodeAsync(code);
        // The wrong guesses came in through the room join, yet the RPC must refuse the right code
        // as well: both ways in share one count per user.
        var rpcBlocked = await Rpc.HandleAsync(new RpcCall(new RpcRequest("c", guesser.UserId, RPC.JOIN_PVT_TABLE, null, 0, null, null), RPC.JOIN_PVT_TABLE,
            new Newtonsoft.Json.Linq.JObject { ["TblId"] = code }), CancellationToken.None);

        Assert.Equal(("OnRoomJoinFailed", PrivateTableCodes.TooManyAttempts), (blocked.Method, (string?)blocked.Body["Msg"]));
        Assert.Equal(PrivateTableCodes.TooManyAttempts, rpcBlocked.Message);
        // Another user is not held back by this one's guesses.
        Assert.Equal("OnRoomJoined", (await (await rooms.UserAsync()).JoinByCodeAsync(code)).Method);

        // One second past the window, after which the same user and the same code succeed.
        rooms.Clock.Advance(PrivateCodeGuardGrain.Window + TimeSpan.FromSeconds(1));
        Assert.Equal("OnRoomJoined", (await guesser.JoinByCodeAsync(code)).Method);
    }
}
