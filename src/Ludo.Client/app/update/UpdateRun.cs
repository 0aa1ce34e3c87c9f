using Ludo.Wire.Api;
using Ludo.Wire.Updates;

namespace Ludo.Client.App;

public enum UpdateRunState
{
    Downloading = 0,
    Installed = 1,
    Failed = 2,
    Cancelled = 3,

    /// <summary>The package is in; its hash and signature are checked and it is unpacked.</summary>
    Installing = 4,
}

/// <summary>
/// One download of the announced build, off the main loop: manifest, package, hash and signature, unpacking. The
/// dialog reads its state and progress each frame; nothing here touches a view. Whatever fails, the current build
/// stays, a refused package is deleted and <see cref="Failure"/> says why in words for the player.
/// </summary>
public sealed class UpdateRun
{
    public const string PACKAGE_FOLDER = "data";
    public const string PACKAGE_FILE = "LudoBrisko.zip";
    public const string MESSAGE_DOWNLOAD_FAILED = "The update could not be downloaded. You keep your current version.";
    public const string MESSAGE_NOT_NEWER = "The server offers no newer version. You keep your current version.";
    public const string MESSAGE_DAMAGED = "The update was refused: the package is damaged. You keep your current version.";
    public const string MESSAGE_NOT_SIGNED = "The update was refused: it is not signed by the publisher. You keep your current version.";
    public const string MESSAGE_SAVE_FAILED = "The update could not be saved on this computer. You keep your current version.";
    public const string MESSAGE_INSTALL_FAILED = "The update could not be installed. You keep your current version.";

    private readonly CancellationTokenSource cancel = new();
    private long received;
    private long expected;
    private volatile int state;

    private UpdateRun()
    {
    }

    public UpdateRunState State => (UpdateRunState)state;

    /// <summary>From 0 to 1 while the package comes in; 0 until its size is known.</summary>
    public double Progress
    {
        get
        {
            var size = Interlocked.Read(ref expected);
            return size <= 0 ? 0 : Math.Clamp((double)Interlocked.Read(ref received) / size, 0, 1);
        }
    }

    public string? Failure { get; private set; }

    public InstalledBuild? Build { get; private set; }

    /// <summary>The finished work, for whoever waits on it off the main loop.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public static string PackagePath(string dataFolder) => Path.Combine(dataFolder, PACKAGE_FOLDER, PACKAGE_FILE);

    /// <summary>Starts a run once <paramref name="after"/> (the run before, cancelled or not) has let go of the package file.</summary>
    internal static UpdateRun Start(BuildUpdater updater, UpdateModel announced, Task after)
    {
        var run = new UpdateRun();
        // Read on the main loop, where the client that asked is the current one.
        var current = updater.CurrentVersion;
        run.Completion = Task.Run(async () =>
        {
            await Task.WhenAny(after);
            await run.RunAsync(updater, announced, current);
        });
        return run;
    }

    /// <summary>Stops the download; a package half received is deleted.</summary>
    public void Cancel() => cancel.Cancel();

    private async Task RunAsync(BuildUpdater updater, UpdateModel announced, string currentVersion)
    {
        var package = PackagePath(updater.DataFolder);
        try
        {
            var link = announced.DesktopAppLink ?? string.Empty;
            var manifest = await updater.Source.GetManifestAsync(link, cancel.Token);
            if (!BuildVersion.IsPlain(manifest.Version) || !BuildVersion.IsNewer(manifest.Version, currentVersion) || manifest.Size <= 0)
            {
                Fail(MESSAGE_NOT_NEWER, $"manifest offers '{manifest.Version}' ({manifest.Size} bytes) to build {currentVersion}");
                return;
            }
            Interlocked.Exchange(ref expected, manifest.Size);
            if (Open(package) is not { } file)
                return;
            await using (file)
                await updater.Source.DownloadAsync(link, manifest, file, n => Interlocked.Add(ref received, n), cancel.Token);
            state = (int)UpdateRunState.Installing;

            var sha = UpdateSigning.Sha256Hex(package);
            if (new FileInfo(package).Length != manifest.Size || !string.Equals(sha, manifest.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                Refuse(package, MESSAGE_DAMAGED, $"package hash {sha} is not the manifest's {manifest.Sha256}");
                return;
            }
            // The hash that was computed here is what the signature must cover, not the one the manifest claims.
            if (!UpdateSigning.Verify(updater.PublicKey, manifest.Version, sha, manifest.Signature))
            {
                Refuse(package, MESSAGE_NOT_SIGNED, $"signature of build {manifest.Version} does not verify");
                return;
            }
            // A player who closed the updater meanwhile keeps the build they have, now and at the next start.
            cancel.Token.ThrowIfCancellationRequested();
            try
            {
                Build = InstalledBuilds.Install(updater.DataFolder, package, manifest, AppContext.BaseDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Refuse(package, MESSAGE_INSTALL_FAILED, "unpacking failed: " + e.Message);
                return;
            }
            TryDelete(package);
            state = (int)UpdateRunState.Installed;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            TryDelete(package);
            state = (int)UpdateRunState.Cancelled;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException
            or OperationCanceledException or UriFormatException or Newtonsoft.Json.JsonException)
        {
            Refuse(package, MESSAGE_DOWNLOAD_FAILED, e.GetType().Name + ": " + e.Message);
        }
    }

    // The package replaces an older one; a data folder that cannot take it ends the run before anything is fetched.
    private FileStream? Open(string package)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(package)!);
            return new FileStream(package, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(UpdateRun), "Failed To Save Data to: " + package.Replace('/', '\\'));
            AppLog.Write(nameof(UpdateRun), "Error: " + e.Message);
            Failure = MESSAGE_SAVE_FAILED;
            state = (int)UpdateRunState.Failed;
            return null;
        }
    }

    private void Refuse(string package, string message, string detail)
    {
        TryDelete(package);
        Fail(message, detail);
    }

    private void Fail(string message, string detail)
    {
        AppLog.Write(nameof(UpdateRun), "update failed: " + detail);
        Failure = message;
        state = (int)UpdateRunState.Failed;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(UpdateRun), "package not deleted: " + e.Message);
        }
    }
}
