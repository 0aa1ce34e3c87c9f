/*
 * Tests the shared info, confirmation and exit dialogs in the lobby scene by clicking, pressing
 * keys and stepping time. The info and exit dialogs close with an animation, so the tests step 0.6
 * seconds or more before they expect them gone; the confirmation dialog hides within the click.
 * The sounds played by the audio device show whether a button press was heard.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.App;

public sealed class CommonDialogTests : IDisposable
{
    private readonly ShellFixture shell = new(Constant.SCENE_LOBBY, audio: true);

    public void Dispose() => shell.Dispose();

    /// <summary>
    /// Counts all sounds the device has played. It equals the number of clicks only while nothing
    /// else plays and the sound setting is on, so the fixture is created with audio.
    /// </summary>
    private int Clicks => shell.Harness.Backend.AudioDevice.Played.Count;

    [Fact]
    public void InfoButton_RunsTheActionAtOnce_AndTheDialogClosesAfterItsAnimation()
    {
        var h = shell.Harness;
        var ran = 0;
        shell.Dialogs.ShowInfoDialog("Alert", "Failed to Connect to server", "Retry", () => ran++, null, true);
        h.Step(0.5);
        Assert.True(h.IsTextShown("Failed to Connect to server"));
        Assert.False(shell.Dialogs.InfoDialog.Find("Panel/Icon")!.Active);

        h.Click("InfoDialog/Panel/BtnAction");
        // No time is stepped between the click and this check: the action runs inside the click,
        // while the dialog itself stays active until its animation ends.
        Assert.Equal(1, ran);
        Assert.Equal(1, Clicks);
        Assert.True(shell.Dialogs.InfoDialog.Active);
        h.Step(0.6);
        Assert.False(shell.Dialogs.InfoDialog.Active);
    }

    [Fact]
    public void InfoDialog_ReopenedWhileClosing_EndsOpen_AndTheFirstActionStillRan()
    {
        var h = shell.Harness;
        var ran = new List<string>();
        shell.Dialogs.ShowInfoDialog("One", "first", "ok", () => ran.Add("one"), null, true);
        h.Step(0.5);
        h.Click("InfoDialog/Panel/BtnAction");
        // A tenth of a second leaves the closing animation unfinished, so the second dialog opens
        // in the middle of it. The full second afterwards is long enough for a leftover close to
        // do its harm.
        h.Step(0.1);
        shell.Dialogs.ShowInfoDialog("Two", "second", "ok", () => ran.Add("two"), null, true);
        h.Step(1);

        Assert.Equal(["one"], ran);
        Assert.True(h.IsVisible(shell.Dialogs.InfoDialog.Panel));
        Assert.True(h.IsTextShown("second"));
        // An interrupted close must not leave the panel at a partly shrunk size.
        Assert.Equal(Vector2.One, shell.Dialogs.InfoDialog.Panel.Scale);
    }

    [Fact]
    public void InfoDialog_WithoutButton_CannotBeClosedByThePlayer()
    {
        var h = shell.Harness;
        // The last argument, false, leaves out the action button. Clicks at two places must then
        // change nothing, and only HideInfoDialog can close the dialog.
        shell.Dialogs.ShowInfoDialog("Maintenance", "Back soon", "ok", null, null, false);
        h.Step(0.5);
        h.ClickAt(new Vector2(540, 960));
        h.ClickAt(new Vector2(540, 100));
        h.Step(1);
        Assert.False(shell.Dialogs.InfoDialog.IsActionButtonShown);
        Assert.True(h.IsTextShown("Back soon"));

        shell.Dialogs.HideInfoDialog();
        h.Step(0.6);
        Assert.False(h.IsTextShown("Back soon"));
    }

    /// <summary>
    /// An empty expected value means that the dialog closes without running either action, which is
    /// how the close button and a click outside differ from cancel.
    /// </summary>
    public static TheoryData<string, string> ConfirmationChoices => new()
    {
        { "BtnConfirm", "confirm" },
        { "BtnCancel", "cancel" },
        { "BtnClose", "" },
        { "outside", "" },
    };

    [Theory]
    [MemberData(nameof(ConfirmationChoices))]
    public void Confirmation_EachWayOut_HidesAndRunsOnlyItsAction(string control, string expected)
    {
        var h = shell.Harness;
        var ran = new List<string>();
        // This first call is replaced by the next one, callbacks included. If an old action
        // survived, "old" would appear in the list.
        shell.Dialogs.ShowConfirmationDialog("Old", "old text", "A", "B", () => ran.Add("old"), () => ran.Add("old"));
        shell.Dialogs.ShowConfirmationDialog("Leave table?", "You will lose the entry fee", "Yes", "No",
            () => ran.Add("confirm"), () => ran.Add("cancel"), Ludo.Engine.UI.TextAlign.Left);
        h.StepFrames();
        Assert.True(h.IsTextShown("You will lose the entry fee"));
        Assert.False(h.IsTextShown("old text"));

        if (control == "outside")
            h.ClickAt(new Vector2(540, 80));
        else
            h.Click("ConfirmationDialog/Panel/" + control);

        Assert.Equal(expected == "" ? [] : [expected], ran);
        // The dialog must be gone with no time stepped after the click.
        Assert.False(shell.Dialogs.ConfirmationDialog.Active);
        Assert.Equal(1, Clicks);
        // A second click at the same place finds no dialog, so the action must not run again.
        h.ClickAt(new Vector2(540, 80));
        Assert.Equal(expected == "" ? 0 : 1, ran.Count);
    }

    [Fact]
    public void BackKey_OpensExit_CancelKeepsRunning_AndTheGameSceneIgnoresIt()
    {
        var h = shell.Harness;
        h.Press(Key.Escape);
        h.Step(0.5);
        Assert.True(h.IsVisible(shell.Dialogs.ExitGameDialog.Panel));

        h.Click("ExitGameDialog/Panel/BtnCancel");
        h.Step(0.6);
        Assert.False(shell.Dialogs.ExitGameDialog.Active);
        // Cancel must close only the dialog; quitting is asked for by the confirm button alone.
        Assert.False(h.Host.QuitRequested);

        h.Press(Key.Escape);
        h.Step(0.5);
        h.Click("ExitGameDialog/Panel/BtnConfirm");
        Assert.True(h.Host.QuitRequested);

        // Confirming only sets the quit flag, so the test can go on. The dialog is hidden first,
        // or the last check could see the old one and not a newly opened one.
        shell.Dialogs.HideExitGameDialog();
        h.LoadScene(Constant.SCENE_GAME);
        h.Press(Key.Escape);
        h.Step(0.5);
        Assert.False(shell.Dialogs.ExitGameDialog.Active);
    }

    [Fact]
    public void SoundOff_ButtonsStillWork_Silently()
    {
        // The audio device is present here, so it is the setting alone that must keep the click
        // silent while the action still runs.
        PreferenceManager.SetAudioStatus(Ludo.Wire.Models.EnableStatus.DISABLE);
        var ran = 0;
        shell.Dialogs.ShowConfirmationDialog("t", "m", "Yes", "No", () => ran++, null);
        shell.Harness.StepFrames();
        shell.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
        Assert.Equal(1, ran);
        Assert.Equal(0, Clicks);
    }
}
