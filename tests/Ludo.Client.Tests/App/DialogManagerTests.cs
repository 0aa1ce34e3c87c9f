/*
 * Checks how the dialogs stack, hide and outlive scene changes, on a shell that starts in the
 * lobby scene. Each test calls the dialog manager, then reads sibling order, shown text or a hit
 * test. Sibling order is read straight after the call, while text and hits are read after frames
 * have been stepped.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class DialogManagerTests : IDisposable
{
    private readonly ShellFixture shell = new(Constant.SCENE_LOBBY);

    public void Dispose() => shell.Dispose();

    [Fact]
    public void LastShownDialog_IsInFront()
    {
        var d = shell.Dialogs;
        d.ShowLoader("Connecting");
        d.ShowDataLoader();
        Assert.True(d.DataLoaderDialog.GetSiblingIndex() > d.LoaderDialog.GetSiblingIndex());

        // The loader is already showing here; showing it again must still bring it to the front,
        // so order follows the last call and not the first.
        d.ShowLoader("Loading");
        Assert.True(d.LoaderDialog.GetSiblingIndex() > d.DataLoaderDialog.GetSiblingIndex());
        // The manager itself sits above anything else on the persistent layer.
        Assert.Equal(shell.Harness.Host.PersistentLayer.ChildCount - 1, d.Root.GetSiblingIndex());
    }

    [Fact]
    public void LoaderShownTwice_ShowsTheSecondMessage_AndHidesTheLogoOutsideTheSplash()
    {
        var h = shell.Harness;
        shell.Dialogs.ShowLoader("Connecting");
        shell.Dialogs.ShowLoader("Configuring your Lobby");
        h.StepFrames();

        Assert.True(h.IsTextShown("Configuring your Lobby"));
        Assert.False(h.IsTextShown("Connecting"));
        Assert.False(shell.Dialogs.LoaderDialog.IsLogoShown);

        shell.Dialogs.HideLoader();
        // Hiding an already hidden loader must pass quietly, so callers need not track whether it
        // is shown.
        shell.Dialogs.HideLoader();
        h.StepFrames();
        Assert.False(h.IsTextShown("Configuring your Lobby"));
    }

    [Fact]
    public void Dialogs_SurviveSceneChanges()
    {
        var h = shell.Harness;
        shell.Dialogs.ShowLoader("Loading");
        h.LoadScene(Constant.SCENE_GAME);
        h.Step(0.5);

        Assert.Equal(Constant.SCENE_GAME, h.Host.Scenes.ActiveSceneName);
        Assert.True(h.IsTextShown("Loading"));
        Assert.True(h.IsVisible(shell.Dialogs.LoaderDialog));
    }

    [Fact]
    public void DataLoader_BlocksTouchesToTheScreenBelow()
    {
        var h = shell.Harness;
        shell.Dialogs.ShowDataLoader();
        h.StepFrames();
        // The hit must land inside the data loader, which shows that it takes the touch instead of
        // the lobby underneath.
        var hit = h.Host.Events.HitTest(new System.Numerics.Vector2(540, 1500));
        Assert.NotNull(hit);
        Assert.Contains("DataLoaderDialog", hit!.Path, StringComparison.Ordinal);
    }
}
