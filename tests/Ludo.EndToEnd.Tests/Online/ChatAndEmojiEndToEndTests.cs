/*
 * Runs one table of two HeadlessTableClient instances against a LoopbackServer and compares what
 * each shows with the server's ledger and chat catalog. RunUntil drives the clients together until
 * a condition holds or its limit passes, and code that touches a client's dialogs or preferences
 * first enters that client's host. The order matters: accounts are funded before sessions are
 * issued, a is in a room before b opens its table, and both must see each other before anything is
 * sent. The chat line comes first, then the emoji, whose cost is measured from a balance read just
 * before.
 */
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Chat;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Models;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>
/// A chat line and a paid emoji between two real clients at one table of a loopback server, through the classic
/// client library: what one sends, both see, as the server cleaned and charged it.
/// </summary>
public sealed class ChatAndEmojiEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static TableInfoModel PublicTable() => new()
    {
        gameType = GameType.ONLINE,
        gameMode = GameMode.CLASSIC,
        MaxPlayer = 2,
        BetAmount = 10,
        LobbyName = "ONLINE_CLASSIC_2_10",
        Plugin = PluginNames.LudoPlugin,
        IsSearchingEnable = true,
        PlayerTTL = 120,
    };

    private sealed class NoForms : Ludo.Client.Net.IFormPoster
    {
        /// <summary>
        /// Throws at the call itself instead of returning a failed task, so a form post surfaces
        /// even where the caller doesn't await it.
        /// </summary>
        public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellation = default) =>
            throw new InvalidOperationException("this table posts no forms: " + url);
    }

    /// <summary>
    /// Reads the bubble text that the viewer's own table shows at the sender's seat. Null covers an
    /// unseated sender, a seat without a home panel and a panel with no live bubble, so callers can
    /// simply poll until it is non-null.
    /// </summary>
    private static string? BubbleAt(HeadlessTableClient viewer, string senderId)
    {
        var table = viewer.Table!;
        // The cast to uint checks both ends at once: a HomePosition of -1 becomes 4294967295,
        // which is past any panel count.
        var seat = table.GetPlayer(senderId, -1);
        if (seat is null || (uint)seat.HomePosition >= (uint)table.homePanels.Count)
            return null;
        return table.homePanels[seat.HomePosition].ChatItemList.OfType<ChatPanelItem>().LastOrDefault(b => !b.IsDestroyed)?.TxtMessage.Content;
    }

    [Fact]
    public async Task ChatLineAndPaidEmoji_BetweenTwoClients_ArriveCleaned_AndTheEmojiIsChargedOnce()
    {
        await using var server = await LoopbackServer.StartAsync(services =>
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                // Nobody rolls here: the turn must outlast the test on a loaded machine.
                o.TurnSeconds = 120;
            }), cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        // The ledger counts in hundredths of a coin, so each user starts with 100 coins.
        foreach (var user in new[] { "chat-a", "chat-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));

        using var a = new HeadlessTableClient(server, "chat-a", await sessions.IssueAsync("chat-a", cancellationToken: Cancel));
        // The thrower runs the RPC client too, which takes the balance the server pushes after a paid emoji.
        Ludo.Client.Services.RpcController.Create(a.Harness.Host, a.Manager, new NoForms());
        using var b = new HeadlessTableClient(server, "chat-b", await sessions.IssueAsync("chat-b", cancellationToken: Cancel));
        HeadlessTableClient[] both = [a, b];
        Assert.True(a.ConnectAndBind() && b.ConnectAndBind(), "not bound: " + string.Join(" | ", a.Ui.Toasts.Concat(b.Ui.Toasts)));
        a.OpenTable(PublicTable());
        Assert.True(HeadlessTableClient.RunUntil(both, () => a.Table!.IsCanReJoinGame, 60), "a never joined a room");
        b.OpenTable(PublicTable());
        Assert.True(HeadlessTableClient.RunUntil(both, () => b.Table!.IsCanReJoinGame, 60), "b never joined a room");
        // Having joined isn't enough to chat: each client must also show its chat button and list
        // the other player, which proves too that both landed in one room.
        Assert.True(HeadlessTableClient.RunUntil(both, () => both.All(c => c.Table!.BtnChat.ActiveInHierarchy && c.Table.GetPlayer(c == a ? "chat-b" : "chat-a", -1) is not null), 60),
            "the chat button never showed at both seats");
        // Read once both are seated, so the final check measures from here and not from the
        // deposit.
        double balanceBefore = LedgerAccounts.ToCoins(await ledger.CoinsAsync("chat-a", Cancel));

        // A typed line with a right-to-left override and markup, through the chat dialog.
        using (a.Harness.Host.Enter())
        {
            PreferenceManager.SetChatStatus(EnableStatus.ENABLE);
            a.Table!.OnClickChatButton();
            var dialog = a.Table.ChatDialogView!;
            Assert.True(dialog.Active);
            // The dialog must offer the server's phrases in the server's order.
            Assert.Equal(server.Handle.Services.GetRequiredService<ChatCatalog>().Setup.Phrases, dialog.chatItems.Select(ChatDialogController.PhraseOf));
            // The escapes are a right-to-left override and a zero-width space. Both are expected
            // to vanish, while the tags stay as plain text: the result is "gg wp <b>ok</b>".
            dialog.OnSendMessage("gg \u202Ewp <b>ok</b>\u200B");
        }
        using (b.Harness.Host.Enter())
            PreferenceManager.SetChatStatus(EnableStatus.ENABLE);
        Assert.True(HeadlessTableClient.RunUntil(both, () => BubbleAt(a, "chat-a") is not null && BubbleAt(b, "chat-a") is not null, 30), "the line did not arrive at both");
        // The sender's own bubble is held to the cleaned text too, so echoing the typed line
        // locally would fail here.
        Assert.Equal(("gg wp <b>ok</b>", "gg wp <b>ok</b>"), (BubbleAt(a, "chat-a"), BubbleAt(b, "chat-a")));

        // A paid emoji at b's seat, and the same throw sent again as a retry would.
        var thrownAt = new HashSet<EmojiItem>[] { [], [] };
        using (a.Harness.Host.Enter())
        {
            // Puts the ledger's balance into the client's profile first, so the lower figure
            // expected at the end can only be reached by a change after the throw.
            PreferenceManager.UpdateUserProfile(Coins: balanceBefore.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var target = a.Table!.GetPlayer("chat-b", -1)!;
            // Both sends below carry this one object, so they share the SendId "throw-1"; the
            // checks expect one emoji and one charge for the pair.
            var emoji = new EmojiDataModel { FromUserId = "chat-a", ToUserId = "chat-b", ToUserPosition = target.Position, emojiType = Emoji.Kiss, SendId = "throw-1" };
            a.Table.EventController!.SendEmoji(emoji);
            a.Table.EventController.SendEmoji(emoji);
        }
        // Adds whatever is flying now to what earlier polls saw, because an emoji may be gone by
        // the next look. Both tables are collected before the answer is given, so neither is
        // skipped while the other is still empty.
        bool Seen()
        {
            for (int i = 0; i < both.Length; i++)
                thrownAt[i].UnionWith(both[i].Table!.FlyingEmoji);
            return thrownAt.All(s => s.Count > 0);
        }
        bool arrived = HeadlessTableClient.RunUntil(both, Seen, 30);
        Assert.True(arrived, $"the emoji did not arrive at both: seen {thrownAt[0].Count}/{thrownAt[1].Count}, flash messages {a.Codes.Count(c => c == (int)LEventCode.FLASH_MESSAGE)}, balance {await ledger.CoinsAsync("chat-a", Cancel)}");
        // Long enough for a second copy to have come and played.
        HeadlessTableClient.RunUntil(both, () => { Seen(); return false; }, 3);

        // Exactly one emoji per client over the whole watch: a replayed second copy would make the
        // set larger and fail Single.
        Assert.All(thrownAt, s => Assert.Equal(Emoji.Kiss, Assert.Single(s).Type));
        Assert.All(thrownAt, s => Assert.True(s.Single().IsDestroyed, "the emoji stayed after playing"));
        double cost = server.Handle.Services.GetRequiredService<ChatCatalog>().EmojiCost;
        // A second charge would leave the balance at twice the cost below the start and fail here.
        Assert.Equal(balanceBefore - cost, LedgerAccounts.ToCoins(await ledger.CoinsAsync("chat-a", Cancel)), 2);
        // The thrower's client was told its new balance and keeps it.
        using (a.Harness.Host.Enter())
            Assert.Equal(balanceBefore - cost, PreferenceManager.GetUserProfile()!.Coins, 2);
    }
}
