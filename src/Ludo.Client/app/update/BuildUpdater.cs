using Ludo.Engine;
using Ludo.Wire.Api;
using Ludo.Wire.Updates;

namespace Ludo.Client.App;

/// <summary>
/// The desktop's own updates: whether the startup answer offers a newer build, the runs that fetch it, and the hand-over
/// to the new build. The public key is the publisher's; a run refuses any package it did not sign.
/// </summary>
public sealed class BuildUpdater
{
    private readonly Action<InstalledBuild> restart;
    private Task last = Task.CompletedTask;

    public BuildUpdater(string dataFolder, string publicKey, IUpdateSource source, Action<InstalledBuild> restart)
    {
        DataFolder = dataFolder;
        PublicKey = publicKey;
        Source = source;
        this.restart = restart;
    }

    public static BuildUpdater? Instance => ClientHost.Current.Updater;

    public string DataFolder { get; }

    public string PublicKey { get; }

    public IUpdateSource Source { get; }

    public string CurrentVersion => DeviceInfo.AppVersion;

    /// <summary>The player asked for the offered build (the update dialog's button); the splash opens the updater.</summary>
    public event Action<UpdateModel>? UpdateRequested;

    /// <summary>Puts the updater on <paramref name="host"/>'s client; <paramref name="restart"/> closes the game and starts the build given.</summary>
    public static BuildUpdater Create(GameHost host, string dataFolder, string publicKey, IUpdateSource source, Action<InstalledBuild> restart)
    {
        var updater = new BuildUpdater(dataFolder, publicKey, source, restart);
        ClientHost.For(host).Updater = updater;
        return updater;
    }

    /// <summary>True when the answer names a manifest and a build newer than this one.</summary>
    public bool IsOffered(UpdateModel? model) =>
        !string.IsNullOrWhiteSpace(model?.DesktopAppLink) && BuildVersion.IsNewer(model.DesktopAppVersion, CurrentVersion);

    /// <summary>
    /// A new run of <paramref name="model"/>'s build. Runs take turns: a second one (Update now during a download)
    /// begins when the one before has closed and cleared away its package, which both write to the same file.
    /// </summary>
    public UpdateRun Start(UpdateModel model)
    {
        var run = UpdateRun.Start(this, model, last);
        last = run.Completion;
        return run;
    }

    public void RequestUpdate(UpdateModel model) => UpdateRequested?.Invoke(model);

    public void Restart(InstalledBuild build)
    {
        AppLog.Write(nameof(BuildUpdater), $"restarting into build {build.Version}");
        restart(build);
    }
}
