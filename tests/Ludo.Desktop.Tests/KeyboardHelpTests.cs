/*
 * Presses and types keys on a headless host to check when the KeyboardHelp panel opens and closes,
 * and that F11 calls the full-screen callback. Poll is hooked to LateUpdate, so the panel reacts
 * in the frames the harness runs.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop.Tests;

public class KeyboardHelpTests
{
    [Fact]
    public void F1AndQuestionMark_ShowAndHideTheKeys_EscapeCloses_F11SwitchesFullScreen()
    {
        using var harness = new HeadlessHarness();
        var fullScreen = 0;
        var help = new KeyboardHelp(harness.Host, () => fullScreen++);
        harness.Host.LateUpdate += help.Poll;

        harness.Press(Key.F1);
        Assert.True(help.IsShown);
        Assert.Contains(harness.Host.Canvas.Descendants<Text>(), t => t.ActiveInHierarchy && t.Content == "roll the dice");
        harness.Press(Key.Escape);
        Assert.False(help.IsShown);
        harness.Type("?");
        Assert.True(help.IsShown);
        // Opened by the question mark and closed by F1: both keys act on the same shown state.
        harness.Press(Key.F1);
        Assert.False(help.IsShown);

        harness.Press(Key.F11);
        harness.Press(Key.F11);
        Assert.Equal(2, fullScreen);
    }

    [Fact]
    public void QuestionMark_InATextField_IsTyped_NotTheHelp()
    {
        using var harness = new HeadlessHarness();
        var help = new KeyboardHelp(harness.Host, () => { });
        harness.Host.LateUpdate += help.Poll;
        var field = harness.Host.Canvas.Add(new InputField("Field"));
        field.Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 120), new System.Numerics.Vector2(0.5f));
        harness.StepFrames();
        // The click gives the field the focus; without it the question mark would open the help,
        // as in the test above.
        harness.ClickAt(field.WorldCenter);

        harness.Type("?");

        Assert.False(help.IsShown);
        Assert.Equal("?", field.Text);
    }
}
