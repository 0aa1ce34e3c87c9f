/*
 * Drives the lobby's headline ticker and the application's marquee through simulated time on the
 * headless host. The ticker tests step just short of a delay and then just past it, and supply the
 * headlines themselves through the callback the fake services stored. The marquee test derives its
 * step lengths from the controller's own constants, so it follows a change in their values.
 */
using Ludo.Client.App;
using Ludo.Client.Content;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Content;

public sealed class TickerAndMarqueeTests : IDisposable
{
    private readonly ContentRig rig = new();

    public void Dispose() => rig.Dispose();

    private static List<HeadlinesDataModel> Lines(params string[] lines) => [.. lines.Select(l => new HeadlinesDataModel { Headlines = l })];

    [Fact]
    public void LobbyTicker_AsksAfterTwoSeconds_ShowsTheFirstHeadlineFirst_ThenRandomPicks_OneBehindTheOther()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        var news = rig.Dialogs.LobbyNews!;
        // Picks in a fixed order, to tell which item came from where.
        news.Chance = new Random(7);
        // 1.9 seconds stays short of the two-second delay and 0.2 more passes it, so the request
        // is pinned to that gap.
        h.Step(1.9);
        Assert.Empty(rig.Services.HeadlinesAsked);
        h.Step(0.2);
        Assert.Equal([H_TYPE.LOBBY], rig.Services.HeadlinesAsked);

        rig.Services.HeadlinesCallback!(Lines("first", "second", "third"));
        // The answer alone shows nothing: the first item comes about one second later, between 0.9
        // and 1.1 seconds.
        h.Step(0.9);
        Assert.Empty(news.Items);
        h.Step(0.2);
        var first = Assert.Single(news.Items);
        Assert.Equal("first | ", first.Content);
        // An itemDuration of 1000 would give a tenth of the ticker's width per second.
        Assert.Equal(news.width / (news.itemDuration / 100), news.pixelsPerSecond);

        // The next item starts once the newest has come out whole from the right edge; none overlap.
        var seen = new HashSet<NewsItem>();
        for (var t = 0; t < 60 * 60; t++)
        {
            h.StepFrames();
            var items = news.Items.OrderBy(i => i.Offset).ToList();
            // Sorted by offset, each item must start at or after its left neighbour's right edge,
            // less one pixel of tolerance. After an item at 100 that is 50 wide, the next may
            // start at 149. Checking after every step also catches a brief overlap.
            for (var i = 1; i < items.Count; i++)
                Assert.True(items[i].Offset >= items[i - 1].Offset + items[i - 1].width - 1, "headlines overlap");
            seen.UnionWith(items);
        }
        Assert.True(seen.Count > 3);
        Assert.All(seen, i => Assert.Contains(i.Content, new[] { "first | ", "second | ", "third | " }));
        // Items that have run off the left edge are gone.
        Assert.True(news.Items.Count() < seen.Count);

        // Shown again, the ticker asks again and starts over from the new answer's first headline.
        rig.Lobby.Lobby.SetActive(false);
        rig.Lobby.Lobby.SetActive(true);
        h.Step(2.1);
        Assert.Equal([H_TYPE.LOBBY, H_TYPE.LOBBY], rig.Services.HeadlinesAsked);
        rig.Services.HeadlinesCallback!(Lines("fresh"));
        // The old items must be gone before the fresh headline comes in.
        Assert.Empty(news.Items);
        h.Step(1.1);
        Assert.Equal("fresh | ", Assert.Single(news.Items).Content);
    }

    [Fact]
    public void AnEmptyAnswer_ShowsNothing()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        h.Step(2.1);
        rig.Services.HeadlinesCallback!([]);
        h.Step(5);
        Assert.Empty(rig.Dialogs.LobbyNews!.Items);
        Assert.Empty(rig.Dialogs.LobbyNews.fillerItems);
    }

    [Fact]
    public void Marquee_RunsThreeTimesThenGoes_AndANewMessageRestartsIt()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        var app = ApplicationManager.Instance!;
        app.ShowMarquee("Tournament at 9 pm!");
        var marquee = app.Marquee!;
        h.Step(MarqueeNotificationController.StartDelay + MarqueeNotificationController.Pause + 5);
        Assert.True(marquee.ActiveInHierarchy);
        // Run counts from zero, so it is still 0 during the first pass.
        Assert.Equal(0, marquee.Run);
        Assert.True(h.IsTextShown("Tournament at 9 pm!"));

        // A new line starts over: three full runs from now.
        app.ShowMarquee("Doors close soon");
        Assert.Equal("Doors close soon", marquee.Message);
        // The start delay comes once, while the pause and the run repeat. One second before this
        // total the last run is under way, with Run at Repeats - 1; the 1.5 seconds after that end
        // half a second past it.
        var full = MarqueeNotificationController.StartDelay + MarqueeNotificationController.Repeats * (MarqueeNotificationController.Pause + MarqueeNotificationController.RunSeconds);
        h.Step(full - 1);
        Assert.True(marquee.Active);
        Assert.Equal(MarqueeNotificationController.Repeats - 1, marquee.Run);
        h.Step(1.5);
        Assert.False(marquee.Active);
        Assert.False(marquee.IsRunning);
    }
}
