/*
 * Starting order matters here: an earlier shell is stopped, the harness is created, the audio
 * device is configured, and the shell is started on it. Disposal runs the other way, ending with
 * the folder.
 */
using Ludo.Client.App;
using Ludo.Engine.Headless;

namespace Ludo.Client.Tests.App;

/// <summary>A headless host with the whole shell started on it, in a data folder of its own.</summary>
public sealed class ShellFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public ShellFixture(string firstScene = Constant.SCENE_SPLASH, bool audio = false)
    {
        // The shell is held in statics, so one left running by an earlier test has to go before a
        // new one starts.
        ClientShell.Stop();
        Harness = new HeadlessHarness();
        Harness.Backend.AudioDevice.IsAvailable = audio;
        ClientShell.Start(Harness.Host, new ShellOptions
        {
            DataFolder = folder.Path,
            LanguageFolder = Path.Combine(AppContext.BaseDirectory, "lang"),
            FirstScene = firstScene,
        });
        // Sounds are prepared in the background; waiting here keeps tests from racing them.
        Assert.True(AudioManager.instance!.Ready.Wait(TimeSpan.FromSeconds(10)), "sounds not synthesised");
        Harness.StepFrames();
    }

    public HeadlessHarness Harness { get; }

    public string DataFolder => folder.Path;

    public ApplicationManager App => ApplicationManager.Instance!;

    public ApplicationDialogManager Dialogs => ApplicationDialogManager.Instance!;

    public void Dispose()
    {
        ClientShell.Stop();
        Harness.Dispose();
        // Moves the static preferences onto a store without a folder before this test's folder is
        // deleted, so later code does not write into it.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        folder.Dispose();
    }
}
