/*
 * Runs the whole shell from its splash scene and follows it through scene changes, checking the
 * active scene, the texts on screen, the scale events and the defaults written at start. Scenes
 * are requested through the application manager, and frames are stepped before the outcome is
 * read.
 */
using Ludo.Client.App;

namespace Ludo.Client.Tests.App;

public sealed class SceneFlowTests : IDisposable
{
    private readonly ShellFixture shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Shell_OpensTheSplash_AndEachSceneShowsItsName()
    {
        var h = shell.Harness;
        Assert.Equal(Constant.SCENE_SPLASH, h.Host.Scenes.ActiveSceneName);
        Assert.True(h.IsTextShown(Constant.SCENE_SPLASH));

        foreach (var scene in new[] { Constant.SCENE_LOGIN, Constant.SCENE_LOBBY, Constant.SCENE_GAME, Constant.SCENE_LOBBY, Constant.SCENE_LOGIN })
        {
            shell.App.LoadScene(scene);
            h.StepFrames();
            Assert.Equal(scene, shell.App.ActiveSceneName);
            // Scenes a subsystem has built (the lobby) show their own screens; the rest show their names.
            if (h.Host.Scenes.ActiveScene is NamedScreenScene)
                Assert.Equal([scene], h.Texts);
        }
    }

    [Fact]
    public void SceneChanges_RaiseTheScale_OnlyOutsideTheSplash_AndOnlyWithARatio()
    {
        var h = shell.Harness;
        var seen = new List<float>();
        ApplicationManager.OnSceneChanged += seen.Add;

        // No ratio is stored yet, so leaving the splash for the login scene raises nothing.
        shell.App.LoadScene(Constant.SCENE_LOGIN);
        h.StepFrames();
        Assert.Empty(seen);

        PreferenceManager.SetScaleRatio(0.7f);
        // Two events are expected in all: one from this call, made on the login scene, and one
        // from entering the lobby. Entering the splash in between adds none.
        shell.App.OnScaleRatioReceived();
        shell.App.LoadScene(Constant.SCENE_SPLASH);
        h.StepFrames();
        shell.App.LoadScene(Constant.SCENE_LOBBY);
        h.StepFrames();

        Assert.Equal([0.7f, 0.7f], seen);
        Assert.Equal(0.7f, UIScaleManager.Instance!.ScaleFactor);
    }

    [Fact]
    public void RegisteredScene_IsNotReplacedByTheNamedScreen()
    {
        var h = shell.Harness;
        var built = 0;
        h.Host.Scenes.Register(Constant.SCENE_GAME, () => new Ludo.Engine.DelegateScene(_ => built++));
        // Placeholders are registered after the scene's own factory and must leave it in place;
        // the count of 1 proves that the factory ran, and ran once.
        Ludo.Client.App.SceneFlow.RegisterPlaceholders(h.Host.Scenes);

        shell.App.LoadScene(Constant.SCENE_GAME);
        h.StepFrames();
        Assert.Equal(1, built);
    }

    [Fact]
    public void FirstStart_WritesTheDefaults()
    {
        // Nothing in this test asks for the defaults: starting the shell has to write them.
        Assert.True(PreferenceManager.GetAudioStatus());
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.True(File.Exists(Path.Combine(shell.DataFolder, PreferenceStore.FileName)));
    }
}
