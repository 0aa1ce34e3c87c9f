/*
 * Drives a FocusRing with simulated keys on a headless host and checks which controls Tab offers,
 * in what order, and what Enter then does. Each test builds its own harness and ring; those that
 * press Tab hook ring.Poll to the host's LateUpdate, so the ring reads keys as frames run.
 * Controls are added next and frames stepped before the first assertion. Reachable gives the
 * candidates directly, while Current is the control that holds the ring.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop.Tests;

public class FocusRingTests
{
    private static Button AddButton(View parent, string name, float y, Action onClick)
    {
        var button = parent.Add(new Button(name) { Color = Color.White });
        button.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(400, 100), new Vector2(0.5f, 0));
        button.OnClick += onClick;
        return button;
    }

    [Fact]
    public void Tab_WalksTheReachableControlsInReadingOrder_AndEnterPressesTheOneWithTheRing()
    {
        using var harness = new HeadlessHarness();
        var ring = new FocusRing(harness.Host);
        harness.Host.LateUpdate += ring.Poll;
        var pressed = new List<string>();
        // Lower is added before Upper so that insertion order and reading order disagree; a ring
        // that followed insertion order would fail the first assertion.
        var lower = AddButton(harness.Host.Canvas, "Lower", 900, () => pressed.Add("Lower"));
        var upper = AddButton(harness.Host.Canvas, "Upper", 300, () => pressed.Add("Upper"));
        var off = AddButton(harness.Host.Canvas, "Off", 600, () => pressed.Add("Off"));
        // Off lies at 600, between the other two, so a ring that ignored Interactable would stop
        // here on the second Tab.
        off.Interactable = false;
        harness.StepFrames();

        harness.Press(Key.Tab);
        Assert.Same(upper, ring.Current);
        harness.Press(Key.Tab);
        Assert.Same(lower, ring.Current);
        // With two reachable controls the third Tab wraps to the first, and Shift+Tab from there
        // wraps back to the last.
        harness.Press(Key.Tab);
        Assert.Same(upper, ring.Current);
        harness.Press(Key.Tab, KeyModifiers.Shift);
        Assert.Same(lower, ring.Current);
        Assert.Contains(harness.Host.Canvas.Descendants<Image>(), i => i.Name == "FocusRing" && i.ActiveInHierarchy);

        harness.Press(Key.Enter);
        // Handlers add their own names, so a single entry also proves that no Tab press clicked
        // anything.
        Assert.Equal(["Lower"], pressed);
    }

    [Fact]
    public void ControlsUnderADialog_AreNotOffered()
    {
        using var harness = new HeadlessHarness();
        var ring = new FocusRing(harness.Host);
        harness.Host.LateUpdate += ring.Poll;
        var below = AddButton(harness.Host.Canvas, "Below", 900, () => { });
        // The image is added after Below and stretched over the canvas. It neither disables nor
        // contains that button, so being covered is what must take Below off the list.
        var dialog = harness.Host.Canvas.Add(new Image("Dialog") { Color = new Color(0, 0, 0, 200) });
        dialog.StretchToParent();
        var ok = AddButton(dialog, "Ok", 400, () => { });
        harness.StepFrames();

        Assert.Equal([ok], ring.Reachable());
        Assert.DoesNotContain(below, ring.Reachable());
    }

    /// <summary>A list showing two of its five buttons, like the lobby's tiles above the social strip.</summary>
    private static (ScrollView Scroll, List<Button> Items) AddList(HeadlessHarness harness)
    {
        var scroll = harness.Host.Canvas.Add(new ScrollView("List") { Color = new Color(0, 0, 0, 40), ClipChildren = true, RaycastTarget = true });
        // The view is 260 high but the content needs 5 x 100 + 4 x 20 = 580. The second item ends
        // at 220 and the third starts at 240, so two fit whole.
        scroll.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(600, 260), new Vector2(0.5f, 0));
        var content = new VerticalLayoutGroup("Content") { Spacing = 20, FitHeight = true, ChildAlignment = ChildAlignment.UpperCenter };
        scroll.SetContent(content);
        var items = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            var item = content.Add(new Button("Item" + i) { Color = Color.White });
            item.SizeDelta = new Vector2(400, 100);
            items.Add(item);
        }
        return (scroll, items);
    }

    // The lobby's last tiles lay below the list's edge: Tab never reached them, and nothing showed they were there.
    [Fact]
    public void Tab_ReachesControlsScrolledOutOfTheirList_AndScrollsEachIntoView()
    {
        using var harness = new HeadlessHarness();
        var ring = new FocusRing(harness.Host);
        harness.Host.LateUpdate += ring.Poll;
        var (scroll, items) = AddList(harness);
        harness.StepFrames();
        // Guards the test itself: if the last item were in view from the start, nothing would need
        // to scroll.
        Assert.False(scroll.WorldRect.Contains(items[4].WorldRect.Center));

        Assert.Equal(items, ring.Reachable());
        foreach (var item in items)
        {
            harness.Press(Key.Tab);
            harness.StepFrames();
            Assert.Same(item, ring.Current);
            // An overlap as tall as the item means no part is cut off; a half-hidden item would
            // give 50, not 100.
            var shown = scroll.WorldRect.Intersect(item.WorldRect);
            Assert.Equal(item.WorldRect.Height, shown.Height, 0.5f);
        }
        Assert.Equal(scroll.MaxScrollOffset.Y, scroll.ScrollOffset.Y, 0.5f);

        harness.Press(Key.Tab);
        harness.StepFrames();
        Assert.Same(items[0], ring.Current);
        Assert.Equal(0, scroll.ScrollOffset.Y, 0.5f);
    }

    [Fact]
    public void ControlsScrolledOutOfAListUnderADialog_AreNotOffered()
    {
        using var harness = new HeadlessHarness();
        var ring = new FocusRing(harness.Host);
        // No key is pressed, so Poll is not hooked up. Items outside the view could be scrolled
        // in, but that must not excuse them from being covered by the dialog.
        var (_, items) = AddList(harness);
        var dialog = harness.Host.Canvas.Add(new Image("Dialog") { Color = new Color(0, 0, 0, 200) });
        dialog.StretchToParent();
        var ok = AddButton(dialog, "Ok", 1200, () => { });
        harness.StepFrames();

        Assert.Equal([ok], ring.Reachable());
    }
}
