/*
 * Plays a full two-client game over a loopback server and then audits its dice from what one
 * client received. The event that opens the hand supplies the commitment and the client seeds, and
 * the winner event supplies the server seed and the list of draws. FairDraws.Verify checks these
 * against each other, the draws are matched to the rolls shown during play, and finally the record
 * file in the server's data folder is compared with both.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Game;

/// <summary>A real game's dice: committed to before the first roll, revealed with the results, and every roll checks.</summary>
public sealed class FairDiceEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task EveryRollOfAGame_ChecksAgainstTheCommitmentAndTheReveal_AndTheRecordIsKept()
    {
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            o.TurnSeconds = 30;
        }), cancellationToken: Cancel);
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        foreach (var user in new[] { "fair-a", "fair-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
        using var a = await ClassicOpponent.ConnectAsync(server, "fair-a", await sessions.IssueAsync("fair-a", cancellationToken: Cancel));
        using var b = await ClassicOpponent.ConnectAsync(server, "fair-b", await sessions.IssueAsync("fair-b", cancellationToken: Cancel));
        await a.CreateAsync("ONLINE_CLASSIC_2_10", 10);
        await b.JoinRandomAsync("ONLINE_CLASSIC_2_10", 10);
        // The game must finish before the audit, because the server seed and draws arrive only
        // with the results; the three-minute limit keeps a stalled game from hanging the test.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(3));
        await Task.WhenAll(a.PlayAsync(limit.Token), b.PlayAsync(limit.Token));

        var events = a.Events.ToList();
        // Single also fails the test if the commitment event was sent twice, so one commitment
        // covers the whole game.
        var start = events.Single(e => e.Code == (int)LEventCode.GAME_HAND_ID).Data!;
        var commitment = (string)start["DiceCommitment"]!;
        // One seed is expected from each of the two players; their order in the event is kept and
        // passed on to the verification.
        var seeds = start["ClientSeeds"]!.Select(s => (string)s["Seed"]!).ToList();
        Assert.Equal(2, seeds.Count);
        Assert.Equal(64, commitment.Length);
        var reveal = events.Last(e => e.Code == (int)LEventCode.SET_WINNER).Data![0]!;
        var draws = reveal["Draws"]!.Select(d => new FairDraw((int)d["Index"]!, (int)d["Min"]!, (int)d["Max"]!, (int)d["Value"]!)).ToList();
        Assert.Equal(new FairCheck(true, true, -1), FairDraws.Verify(commitment, (string)reveal["ServerSeed"]!, seeds, draws));

        // Every roll the table showed is the next draw, in order.
        var rolls = events.Where(e => e.Code == (int)LEventCode.SET_PLAYER_TURN).Select(e => (int)e.Data!["DiceNumber"]!).ToList();
        // Guards the comparison below, which two empty or very short lists would pass without
        // proving much.
        Assert.True(rolls.Count > 10);
        // Compares length as well as order, so a draw that was never shown, or a shown roll with
        // no draw behind it, fails here.
        Assert.Equal(rolls, draws.Select(d => d.Value));
        // The upper bound is exclusive, so 1 and 7 give the faces 1 to 6.
        Assert.All(draws, d => Assert.Equal((1, 7), (d.MinInclusive, d.MaxExclusive)));

        // The operator's copy, readable by the server's user only.
        var record = Assert.Single(Directory.GetFiles(Path.Combine(server.Options.DataFolder, "fairness")));
        // Unix file modes can't be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(record));
        var kept = JObject.Parse(await File.ReadAllTextAsync(record, Cancel));
        Assert.Equal(commitment, (string)kept["Commitment"]!);
        // Only the number of draws is compared with the file; their values were verified above
        // from the reveal.
        Assert.Equal(draws.Count, kept["Draws"]!.Count());
    }
}
