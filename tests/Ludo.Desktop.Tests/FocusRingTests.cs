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
        var lower = AddButton(harness.Host.Canvas, "Lower", 900, () => pressed.Add("Lower"));
        var upper = AddButton(harness.Host.Canvas, "Upper", 300, () => pressed.Add("Upper"));
        var off = AddButton(harness.Host.Canvas, "Off", 600, () => pressed.Add("Off"));
        off.Interactable = false;
        harness.StepFrames();

        harness.Press(Key.Tab);
        Assert.Same(upper, ring.Current);
        harness.Press(Key.Tab);
        Assert.Same(lower, ring.Current);
        harness.Press(Key.Tab);
        Assert.Same(upper, ring.Current);
        harness.Press(Key.Tab, KeyModifiers.Shift);
        Assert.Same(lower, ring.Current);
        Assert.Contains(harness.Host.Canvas.Descendants<Image>(), i => i.Name == "FocusRing" && i.ActiveInHierarchy);

        harness.Press(Key.Enter);
        Assert.Equal(["Lower"], pressed);
    }

    [Fact]
    public void ControlsUnderADialog_AreNotOffered()
    {
        using var harness = new HeadlessHarness();
        var ring = new FocusRing(harness.Host);
        harness.Host.LateUpdate += ring.Poll;
        var below = AddButton(harness.Host.Canvas, "Below", 900, () => { });
        var dialog = harness.Host.Canvas.Add(new Image("Dialog") { Color = new Color(0, 0, 0, 200) });
        dialog.StretchToParent();
        var ok = AddButton(dialog, "Ok", 400, () => { });
        harness.StepFrames();

        Assert.Equal([ok], ring.Reachable());
        Assert.DoesNotContain(below, ring.Reachable());
    }
}
