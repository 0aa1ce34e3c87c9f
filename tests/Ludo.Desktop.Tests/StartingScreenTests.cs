using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Server.Hosting;

namespace Ludo.Desktop.Tests;

/// <summary>The window is drawn from its first frame on, while the embedded server is still starting.</summary>
public class StartingScreenTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_starting_screen_is_drawn_while_the_server_starts_and_the_game_follows_once_the_start_ends()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-starting-");
        var backend = new HeadlessBackend();
        var server = new TaskCompletionSource<LudoServerHandle>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // The test pattern stands in for the game, so no client state is started in this process.
            using var app = new DesktopApp(new DesktopOptions { TestPattern = true }, backend, folder.FullName, settings: new DesktopSettings(), embeddedServer: server.Task);
            var exit = -1;
            var run = new Thread(() => exit = app.Run()) { IsBackground = true };
            run.Start();

            Assert.True(SpinWait.SpinUntil(() => backend.FramesPresented >= 3, Patience), "no frame was drawn while the server started");
            var (scene, texts) = OnHostThread(app, () => (app.Host.Scenes.ActiveSceneName, backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList()));
            Assert.Equal(StartingScreen.Scene, scene);
            Assert.Contains("LUDO", texts);
            Assert.False(server.Task.IsCompleted);

            // A server that failed to start still lets the window go on to the game's own first screen.
            server.SetException(new InvalidOperationException("the port was taken"));
            Assert.True(SpinWait.SpinUntil(() => OnHostThread(app, () => app.Host.Scenes.ActiveSceneName) == DesktopApp.TestPatternScene, Patience),
                "the game did not start after the server's start ended");
            Assert.Null(app.ServerAddress);

            backend.ShouldClose = true;
            Assert.True(run.Join(Patience), "the window did not close");
            Assert.Equal(0, exit);
        }
        finally
        {
            backend.ShouldClose = true;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Reads the host's state inside one of its frames, where nothing else changes it.</summary>
    private static T OnHostThread<T>(DesktopApp app, Func<T> read)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Host.Queue.Post(() => answer.SetResult(read()));
        Assert.True(answer.Task.Wait(Patience), "the host ran no frame");
        return answer.Task.Result;
    }
}
