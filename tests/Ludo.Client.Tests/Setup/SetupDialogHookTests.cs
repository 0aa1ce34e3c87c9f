/*
 * Runs the lobby and its set-up dialogs while collecting the error lines they log, and expects
 * none. A fault inside a show or hide hook may be logged and not thrown, so Capture is what makes
 * it visible to a test.
 */
using Ludo.Client.Table.Setup;
using Ludo.Client.Tests.Lobby;
using Ludo.Engine;

namespace Ludo.Client.Tests.Setup;

/// <summary>The set-up dialogs' show and hide hooks, which run while the lobby builds them as well as when the player leaves.</summary>
public sealed class SetupDialogHookTests
{
    private static List<string> Capture(Action run)
    {
        var lines = new List<string>();
        // Capturing ends with the using block, after run has returned. The tests create their rig
        // inside run, so errors logged while it is built or disposed are collected too.
        using (Log.CaptureInFlow((level, line) =>
        {
            if (level == LogLevel.Error)
                lines.Add(line);
        }))
            run();
        return lines;
    }

    [Fact]
    public void OpeningAndLeavingTheLobby_RunsEveryHookWithoutAFault()
    {
        var errors = Capture(() =>
        {
            using var rig = new LobbyRig();
            rig.Open();
            rig.Harness.Step(0.5);
            // Leaving for the login scene takes the lobby down with its dialogs never opened by
            // the player, so their hooks run without a visit.
            rig.Harness.LoadScene(Ludo.Client.App.Constant.SCENE_LOGIN);
            rig.Harness.StepFrames(2);
        });

        Assert.Empty(errors);
    }

    [Fact]
    public void TheNamesTyped_AreClearedWhenThePassAndPlayDialogCloses()
    {
        var errors = Capture(() =>
        {
            using var rig = new LobbyRig();
            rig.Open();
            rig.Lobby.BtnPlayOfflineGame.Click();
            rig.Harness.Step(0.5);
            var dialog = LocalSetupDialogs.Local!;
            dialog.InputFieldRedPlayerName.SetTextWithoutNotify("Asha");
            dialog.InputFieldYellowPlayerName.SetTextWithoutNotify("Ravi");

            dialog.BtnBack.Click();
            // The wait lets the closing finish before the fields are read.
            rig.Harness.Step(1);

            Assert.False(dialog.ActiveInHierarchy);
            Assert.Equal(["", ""], [dialog.InputFieldRedPlayerName.Text, dialog.InputFieldYellowPlayerName.Text]);
        });

        Assert.Empty(errors);
    }
}
