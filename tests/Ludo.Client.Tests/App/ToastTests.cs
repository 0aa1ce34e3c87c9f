/*
 * Checks how long toasts stay, how they replace each other and that they lie above dialogs, on a
 * shell started in the lobby. Time moves only when a test steps the harness, so the display times
 * can be bracketed closely.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class ToastTests : IDisposable
{
    private readonly ShellFixture shell = new(Constant.SCENE_LOBBY);

    public void Dispose() => shell.Dispose();

    [Fact]
    public void SecondToast_ReplacesTheFirstAtOnce_AndLeavesAfterAbout3Point7Seconds()
    {
        var h = shell.Harness;
        shell.App.ShowToast("First message", true);
        h.Step(1);
        Assert.True(h.IsTextShown("First message"));

        shell.App.ShowToast("Second message", true);
        h.StepFrames();
        Assert.False(h.IsTextShown("First message"));
        Assert.True(h.IsTextShown("Second message"));
        Assert.Single(shell.App.ToastObjectList);

        // The two steps bracket the lifetime: still there after about 3.3 seconds, gone after
        // about 3.8.
        h.Step(3.3);
        Assert.True(h.IsTextShown("Second message"));
        h.Step(0.5);
        Assert.False(h.IsTextShown("Second message"));
        // An expired toast is destroyed but keeps its place in the list, so code reading the list
        // must expect destroyed entries.
        Assert.True(shell.App.ToastObjectList[0].IsDestroyed);
    }

    [Fact]
    public void ToastWithoutAutoHide_StaysUntilTheNextOne()
    {
        var h = shell.Harness;
        shell.App.ShowToast("Sticky", false);
        // Ten seconds is well past the lifetime of a toast that hides itself.
        h.Step(10);
        Assert.True(h.IsTextShown("Sticky"));

        shell.App.ShowToast("Next", true);
        h.StepFrames();
        Assert.False(h.IsTextShown("Sticky"));
        Assert.True(h.IsTextShown("Next"));
    }

    [Fact]
    public void Toast_StaysAboveDialogsShownAfterIt()
    {
        shell.App.ShowToast("On top", false);
        shell.Dialogs.ShowLoader("Loading");
        shell.Harness.StepFrames();

        var root = shell.Dialogs.Root;
        // The toast layer must remain the last child although showing the loader brings that
        // dialog forward.
        Assert.Equal(root.ChildCount - 1, shell.Dialogs.ToastLayer.GetSiblingIndex());
        Assert.True(shell.Dialogs.LoaderDialog.GetSiblingIndex() < shell.Dialogs.ToastLayer.GetSiblingIndex());
    }
}
