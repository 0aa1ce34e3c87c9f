/*
 * Runs chat lines and emoji through rooms of a shared RoomCluster and checks what arrives in the
 * inboxes of two seated players and one outsider. TableAsync builds that setting with fresh users
 * in a random lobby, which keeps tests apart although they share the cluster and its ledger.
 * Inboxes are read strictly in order, so a test must take each expected message before it can look
 * for the next or claim silence. Paid emoji are also checked against the ledger balance.
 */
using Ludo.Server.Chat;
using Ludo.Server.Ledger;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Chat;

/// <summary>Chat and emoji through a real room: what is relayed, to whom, and what it costs.</summary>
public sealed class ChatRelayTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Silence can only be shown by waiting. Where a second inbox is checked straight after, 50 ms
    /// is enough, because this longer wait has already passed for it too.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private MoneyLedger Ledger => rooms.Node().GetRequiredService<MoneyLedger>();

    /// <summary>
    /// The catalogue prices emoji in coins while the ledger counts minor units, so the cost is
    /// converted before it is compared with balances.
    /// </summary>
    private long EmojiCost => LedgerAccounts.ToMinor(rooms.Node().GetRequiredService<ChatCatalog>().EmojiCost)!.Value;

    /// <summary>
    /// Join order fixes the seats: a comes first and b second, so ToUserPosition 1 means b and
    /// position 3 is empty at this table for two.
    /// </summary>
    private async Task<(HubTestClient A, HubTestClient B, HubTestClient Outsider)> TableAsync()
    {
        var lobby = "ONLINE_CLASSIC_2_" + Guid.NewGuid().ToString("N")[..8];
        var a = await rooms.UserAsync();
        var b = await rooms.UserAsync();
        var outsider = await rooms.UserAsync();
        await a.JoinOrCreateAsync(lobby, "T");
        await b.JoinOrCreateAsync(lobby, "T");
        // Same lobby but another room name, so a message leaking across the lobby would show up in
        // the outsider's inbox.
        await outsider.JoinOrCreateAsync(lobby, "OTHER");
        return (a, b, outsider);
    }

    /// <summary>
    /// Fails on any other kind of message, so a stray balance push or notice is not skipped
    /// unnoticed.
    /// </summary>
    private static async Task<JObject> NextBroadcastAsync(HubTestClient client)
    {
        var (method, body) = await client.NextAsync();
        Assert.Equal("OnPublicBroadcast", method);
        return body;
    }

    // A deposit is announced to its owner at once; taking that announcement leaves the inbox to what the table sends.
    private async Task SeedAsync(HubTestClient client, long amount)
    {
        Assert.Equal(Ludo.Server.Ledger.LedgerStatus.Applied, await Ledger.DepositAsync(client.UserId!, amount, "seed-" + client.UserId, Ct));
        var (method, body) = await client.NextAsync();
        Assert.Equal(("EventResponse", "getusercoinbalanceguid"), (method, (string?)body["Method"]));
    }

    private static async Task<string?> NextFlashAsync(HubTestClient client)
    {
        var (method, body) = await client.NextAsync();
        Assert.Equal(("EventResponse", "4"), (method, (string?)body["Method"]));
        return (string?)body["Data"]!["Msg"];
    }

    [Fact]
    public async Task ChatLine_ReachesEverySeat_Cleaned_AndInTheSendersOwnName()
    {
        var (a, b, outsider) = await TableAsync();

        // The sender claims b's id, yet the relayed UserId must be a's. Cleaning trims the ends
        // and drops the U+202E and U+200B characters, while the markup stays as typed: the result
        // is "<b>gg</b> wp".
        await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["UserId"] = b.UserId!, ["Message"] = "  <b>gg</b>\u202E wp\u200B " });

        foreach (var seat in new[] { a, b })
        {
            var data = (JObject)(await NextBroadcastAsync(seat))["Data"]!;
            // Compares the whole list of names in order, so an extra field passed on from the
            // sender would fail.
            Assert.Equal(["UserId", "Message"], data.Properties().Select(p => p.Name));
            Assert.Equal((a.UserId, "<b>gg</b> wp"), ((string?)data["UserId"], (string?)data["Message"]));
        }
        Assert.True(await outsider.Inbox.StaysQuietAsync(Quiet));
    }

    [Theory]
    [InlineData("ChatMessage", "{\"Message\":\"\\u200B \\u202E\"}", "nothing printable")]
    [InlineData("ChatMessage", "[1,2]", "not a record")]
    [InlineData("Whisper", "{\"Message\":\"psst\"}", "not a broadcast the table has")]
    [InlineData("SendEmoji", "{\"ToUserPosition\":1,\"emojiType\":\"Wink\"}", "unknown emoji")]
    [InlineData("SendEmoji", "{\"ToUserPosition\":3,\"emojiType\":\"Like\"}", "empty seat")]
    [InlineData("SendEmoji", "{\"emojiType\":\"Like\"}", "no seat named")]
    public async Task Broadcast_ThatTheTableCannotShow_GoesNowhere(string method, string json, string why)
    {
        var (a, b, _) = await TableAsync();
        // Gives the sender enough coins for an emoji, so a refused one cannot be explained by an
        // empty balance, and a wrongful charge would show in the final check.
        await SeedAsync(a, 10_000);

        await a.BroadcastAsync(method, JToken.Parse(json));

        Assert.True(await b.Inbox.StaysQuietAsync(Quiet), why);
        Assert.True(await a.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(50)), why);
        Assert.Equal(10_000, await Ledger.CoinsAsync(a.UserId!, Ct));
    }

    [Fact]
    public async Task Flood_SixthMessageIsDropped_AndTheSenderIsToldOnce()
    {
        var (a, b, _) = await TableAsync();

        // Seven lines in quick succession: one to five are relayed, the sixth earns the notice and
        // the seventh is dropped without another word.
        for (int i = 1; i <= 7; i++)
            await a.BroadcastAsync("ChatMessage", new Dictionary<string, string> { ["Message"] = "line " + i });

        for (int i = 1; i <= 5; i++)
            Assert.Equal("line " + i, (string?)(await NextBroadcastAsync(b))["Data"]!["Message"]);
        Assert.True(await b.Inbox.StaysQuietAsync(Quiet));
        // The sender also receives its own five lines, and they must be taken off the inbox before
        // the notice can be read.
        for (int i = 1; i <= 5; i++)
            await NextBroadcastAsync(a);
        Assert.Equal(ChatTexts.TooFast, await NextFlashAsync(a));
        Assert.True(await a.Inbox.StaysQuietAsync(Quiet));
    }

    [Fact]
    public async Task PaidEmoji_SentTwiceWithOneId_IsChargedAndShownOnce_AtTheSeatTheServerHolds()
    {
        var (a, b, _) = await TableAsync();
        await SeedAsync(a, 10_000);
        // Both user ids are false. The server has to take the thrower from the connection and the
        // target from the seat, so only the position, the emoji type and the SendId count.
        var emoji = new Dictionary<string, object> { ["FromUserId"] = b.UserId!, ["ToUserId"] = "someone-else", ["ToUserPosition"] = 1, ["emojiType"] = "Kiss", ["SendId"] = "t1" };

        await a.BroadcastAsync("SendEmoji", emoji);
        await a.BroadcastAsync("SendEmoji", emoji);

        foreach (var seat in new[] { a, b })
        {
            var data = (await NextBroadcastAsync(seat))["Data"]!;
            Assert.Equal((a.UserId, b.UserId, 1, "Kiss"), ((string?)data["FromUserId"], (string?)data["ToUserId"], (int)data["ToUserPosition"]!, (string?)data["emojiType"]));
        }
        // The thrower is told the new balance, once, as the wallet pushes it.
        var (pushed, balance) = await a.NextAsync();
        Assert.Equal(("EventResponse", "getusercoinbalanceguid"), (pushed, (string?)balance["Method"]));
        Assert.Equal(LedgerAccounts.ToCoins(10_000 - EmojiCost), (double)balance["Data"]!["Coins"]!);
        Assert.True(await b.Inbox.StaysQuietAsync(Quiet));
        Assert.True(await a.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(10_000 - EmojiCost, await Ledger.CoinsAsync(a.UserId!, Ct));

        // A new throw is a new id, and is paid again.
        emoji["SendId"] = "t2";
        await a.BroadcastAsync("SendEmoji", emoji);
        // Waiting for b's copy makes the balance safe to read, since a paid emoji is charged
        // before it is shown.
        await NextBroadcastAsync(b);
        Assert.Equal(10_000 - 2 * EmojiCost, await Ledger.CoinsAsync(a.UserId!, Ct));
    }

    [Fact]
    public async Task PaidEmoji_ThatCannotBePaid_SendsNothing_AndTellsTheThrower()
    {
        // Nobody is seeded here, so the thrower has no coins to pay with.
        var (a, b, _) = await TableAsync();

        await a.BroadcastAsync("SendEmoji", new Dictionary<string, object> { ["ToUserPosition"] = 1, ["emojiType"] = "Tea", ["SendId"] = "t1" });

        Assert.Equal(ChatTexts.InsufficientCoins, await NextFlashAsync(a));
        Assert.True(await b.Inbox.StaysQuietAsync(Quiet));
        // The key joins room, user and SendId. Its absence shows that the failed payment was not
        // recorded under that throw.
        Assert.False(await Ledger.HasKeyAsync("emoji:" + a.RoomId + ":" + a.UserId + ":t1", Ct));
    }

    [Fact]
    public async Task Broadcast_FromSomeoneNotSeated_GoesNowhere()
    {
        var (a, b, outsider) = await TableAsync();

        // The outsider names the table's room; being bound is not being seated.
        await outsider.RawAsync((c, arg) => rooms.Node().GetRequiredService<Ludo.Server.Hubs.IEventHubHandler>().PublicBroadcastAsync(c, arg),
            Ludo.Wire.Net.Envelope.SealRecord(new Ludo.Wire.Net.BroadcastDataModel { LobbyId = a.LobbyId, RoomId = a.RoomId, Method = "ChatMessage", Data = JObject.FromObject(new { Message = "let me in" }) }, RoomCluster.Key));

        Assert.True(await a.Inbox.StaysQuietAsync(Quiet));
        Assert.True(await b.Inbox.StaysQuietAsync(TimeSpan.FromMilliseconds(50)));
    }
}
