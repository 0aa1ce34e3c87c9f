/*
 * Tests the room code dialog by itself in a lobby scene, with a counter in place of really leaving
 * the table. The callback given to InitDialog runs after a "Yes" to the question or when the
 * countdown ends, so the counter shows how often, and by which opening, the table was left.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Client.Tests.App;

namespace Ludo.Client.Tests.Table;

/// <summary>The waiting private table's room code dialog on its own: its question before leaving, and its countdown's stops.</summary>
public sealed class PrivateRoomInfoDialogTests : IDisposable
{
    private readonly ShellFixture shell = new(Constant.SCENE_LOBBY);
    private readonly PrivateRoomInfoDialogController dialog;
    private int left;

    public PrivateRoomInfoDialogTests()
    {
        dialog = shell.Harness.Host.Scenes.ActiveScene!.Root.Add(new PrivateRoomInfoDialogController());
        shell.Harness.StepFrames();
    }

    public void Dispose() => shell.Dispose();

    [Theory]
    [InlineData("BtnConfirm", 1)]
    [InlineData("BtnCancel", 0)]
    public void BackToLobby_AsksFirst_AndOnlyYesLeaves(string answer, int leaves)
    {
        dialog.InitDialog(30, "48213377", () => left++);
        shell.Harness.ClickAt(dialog.BtnBackToLobby.WorldCenter);
        shell.Harness.StepFrames();

        Assert.True(shell.Dialogs.ConfirmationDialog.Active);
        Assert.Equal(PrivateRoomInfoDialogController.MESSAGE_LEAVE, shell.Dialogs.ConfirmationDialog.Message);
        Assert.Equal(0, left);
        shell.Harness.Click("ConfirmationDialog/Panel/" + answer);

        Assert.Equal(leaves, left);
        Assert.Equal(leaves == 0, dialog.Active);
        // Either way the table is left once in all: after "No" when the time runs out, after "Yes" never again.
        shell.Harness.Step(32);
        // The 32 seconds outlast the 30-second countdown. After "No" it is the countdown that
        // raises the counter from 0 to 1; after "Yes" the counter is already 1 and must stay
        // there.
        Assert.Equal(1, left);
    }

    [Fact]
    public void HidingOrReopening_StopsTheRunningCountdown()
    {
        dialog.InitDialog(3, "1", () => left++);
        dialog.SetActive(false);
        shell.Harness.Step(5);
        Assert.Equal(0, left);

        // Each opening adds a different amount, 1, 10 or 100, so the final sum tells which
        // callbacks ran: exactly 100 means the last one, once.
        dialog.InitDialog(10, "2", () => left += 10);
        shell.Harness.Step(2.2);
        dialog.InitDialog(2, "3", () => left += 100);
        Assert.Equal(2, dialog.SecondsShown);
        shell.Harness.Step(3.3);

        Assert.Equal(100, left);
        Assert.Equal("3", dialog.TxtRoomCode.Content);
    }
}
