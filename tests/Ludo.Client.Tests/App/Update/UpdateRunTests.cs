/*
 * Runs BuildUpdater without a scene and checks the outcome on the run and on disk. Source makes a
 * package with the publisher's key, or with one chosen fault, and wraps it in a fake source. Start
 * begins the run with the app version pinned, and the tests await Completion before they look at
 * the state, the data folder and the download count. The two cancellation tests hold the fake
 * download half way with its gate, so that a cancel lands while the package file is still being
 * written.
 */
using Ludo.Client.App;
using Ludo.Wire.Api;
using Ludo.Wire.Updates;

namespace Ludo.Client.Tests.App.Update;

/// <summary>
/// One download of an offered build: only a package of a newer version, whole, and signed by the publisher for
/// that version becomes a build; anything else is refused, deleted, and leaves the build in use alone.
/// </summary>
public sealed class UpdateRunTests : IDisposable
{
    private const string Current = "1.0";
    private const string Offered = "1.1";
    /// <summary>
    /// Limit on waiting for a run, so one that never completes fails its test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The fixture writes its packages here, while the updater gets a data folder beneath it, so
    /// the checks on leftovers see the updater's files alone.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each value names the one thing that is wrong with a run. Source builds most of them into the
    /// package, the manifest or the download; CannotSave is set up on disk by the test.
    /// </summary>
    public enum Fault
    {
        None,
        SignedByAnotherKey,
        SignedForAnOlderVersion,
        BytesChanged,
        ManifestHashFitsTheChangedBytes,
        Truncated,
        NotNewer,
        EntryEscapesTheFolder,
        DownloadFails,
        CannotSave,
    }

    /// <summary>
    /// Pairs a fault with the message the run must end in; null means that the build is installed.
    /// </summary>
    public static TheoryData<Fault, string?> Faults => new()
    {
        { Fault.None, null },
        { Fault.SignedByAnotherKey, UpdateRun.MESSAGE_NOT_SIGNED },
        // A genuine older package offered as the newer version: the signature covers the version too.
        { Fault.SignedForAnOlderVersion, UpdateRun.MESSAGE_NOT_SIGNED },
        { Fault.BytesChanged, UpdateRun.MESSAGE_DAMAGED },
        // The manifest's hash agrees with the changed bytes, so only the signature can give them away.
        { Fault.ManifestHashFitsTheChangedBytes, UpdateRun.MESSAGE_NOT_SIGNED },
        { Fault.Truncated, UpdateRun.MESSAGE_DAMAGED },
        { Fault.NotNewer, UpdateRun.MESSAGE_NOT_NEWER },
        { Fault.EntryEscapesTheFolder, UpdateRun.MESSAGE_INSTALL_FAILED },
        { Fault.DownloadFails, UpdateRun.MESSAGE_DOWNLOAD_FAILED },
        { Fault.CannotSave, UpdateRun.MESSAGE_SAVE_FAILED },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Run_InstallsOnlyAWholeNewerPackageThePublisherSigned(Fault fault, string? failure)
    {
        using var publisher = UpdateSigning.NewKey();
        var source = Source(fault, publisher);
        var data = Path.Combine(folder.Path, "data");
        if (fault == Fault.CannotSave)
        {
            // A file where the package's folder should be.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, UpdateRun.PACKAGE_FOLDER), "in the way");
        }
        // Stays null even after a good install: a run only installs, and the restart is a separate
        // step.
        InstalledBuild? restarted = null;
        var updater = new BuildUpdater(data, UpdateSigning.PublicKeyText(publisher), source, b => restarted = b);

        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The log settings are static, so they are kept here and put back in the finally block.
        var (logged, sink) = (AppLog.Enabled, AppLog.Sink);
        // The sink first: turned on without one, the log would go to the engine's for every test.
        AppLog.Sink = lines.Enqueue;
        AppLog.Enabled = true;
        UpdateRun run;
        try
        {
            // Start returns while the work goes on, so the wait belongs inside the try: lines
            // logged by the running download must still reach the queue.
            run = Start(updater);
            await run.Completion.WaitAsync(Bound, TestContext.Current.CancellationToken);
        }
        finally
        {
            (AppLog.Enabled, AppLog.Sink) = (logged, sink);
        }

        // The manifest is read once whatever the fault, including the two cases where no package
        // is fetched.
        Assert.Equal([UpdatePackageFixture.Link], source.Links);
        // The save failure is logged in that case alone, with the path written in backslashes on
        // every platform.
        Assert.Equal(fault == Fault.CannotSave,
            lines.Any(l => l.EndsWith("::Failed To Save Data to: " + UpdateRun.PackagePath(data).Replace('/', '\\'), StringComparison.Ordinal)));
        // Holds after a good install too, because the package is of no use once it is unpacked.
        Assert.False(File.Exists(UpdateRun.PackagePath(data)), "the package is left in the data folder");
        // The file that stood in the way must survive the failed run and must not be cleared to
        // make room.
        Assert.Equal(fault == Fault.CannotSave, File.Exists(Path.Combine(data, UpdateRun.PACKAGE_FOLDER)));
        // The entry is named ../escaped.txt, so from a build folder directly under the builds'
        // root it would land in that root. The data folder is checked as well.
        Assert.False(File.Exists(Path.Combine(data, "escaped.txt")) || File.Exists(Path.Combine(InstalledBuilds.Root(data), "escaped.txt")),
            "an entry was written outside its build");
        Assert.Null(restarted);
        if (failure is null)
        {
            Assert.Equal(UpdateRunState.Installed, run.State);
            Assert.Equal(Path.Combine(InstalledBuilds.Root(data), Offered), run.Build!.Folder);
            Assert.Equal("build " + Offered, File.ReadAllText(Path.Combine(run.Build.Folder, "Ludo.Desktop.dll")));
            // The lookup in the data folder must find the very build the run reports, and not just
            // some folder with the right name.
            Assert.Equal(run.Build, InstalledBuilds.Newest(data, Current, "Ludo.Desktop.dll"));
            Assert.Equal(1, run.Progress);
        }
        else
        {
            Assert.Equal(UpdateRunState.Failed, run.State);
            Assert.Equal(failure, run.Failure);
            Assert.Null(run.Build);
            Assert.Null(InstalledBuilds.Newest(data, Current, "Ludo.Desktop.dll"));
            // A build is unpacked under a .partial name, and a failure has to remove that folder
            // too.
            Assert.False(Directory.Exists(Path.Combine(InstalledBuilds.Root(data), Offered + ".partial")), "a half-unpacked build is left");
        }
        // Nothing is fetched for a version that is not newer, or with nowhere to keep it.
        Assert.Equal(fault is Fault.NotNewer or Fault.CannotSave ? 0 : 1, source.Downloads);
    }

    [Fact]
    public async Task Cancel_WhileTheDownloadWaits_DeletesThePartAndInstallsNothing()
    {
        using var publisher = UpdateSigning.NewKey();
        var source = Source(Fault.None, publisher);
        // This gate is never opened, so the cancellation is the only thing that can end the
        // download.
        source.HalfWay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var data = Path.Combine(folder.Path, "data");
        var updater = new BuildUpdater(data, UpdateSigning.PublicKeyText(publisher), source, _ => { });

        var run = Start(updater);
        // Polls up to 6000 times at 10 ms, about a minute. Running out is caught by the progress
        // assertion after the loop.
        for (var i = 0; i < 6000 && run.Progress < 0.5; i++)
            await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.Equal(0.5, run.Progress, 2);
        run.Cancel();
        await run.Completion.WaitAsync(Bound, TestContext.Current.CancellationToken);

        Assert.Equal(UpdateRunState.Cancelled, run.State);
        Assert.False(File.Exists(UpdateRun.PackagePath(data)));
        Assert.Null(InstalledBuilds.Newest(data, Current, "Ludo.Desktop.dll"));
    }

    // Update now during a download: the second run must not meet the first one's open file or have it deleted under it.
    [Fact]
    public async Task ASecondRun_WaitsForTheCancelledFirst_AndInstalls()
    {
        using var publisher = UpdateSigning.NewKey();
        var source = Source(Fault.None, publisher);
        source.HalfWay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The held download now ignores its token, so the cancelled first run stays inside it,
        // with its stream in use, until the gate opens.
        source.SlowToCancel = true;
        var data = Path.Combine(folder.Path, "data");
        var updater = new BuildUpdater(data, UpdateSigning.PublicKeyText(publisher), source, _ => { });
        var first = Start(updater);
        for (var i = 0; i < 6000 && first.Progress < 0.5; i++)
            await Task.Delay(10, TestContext.Current.CancellationToken);

        first.Cancel();
        var second = Start(updater);
        // Gives the second run time to start its download too early. A count still at 1 shows that
        // it is waiting for the first run.
        await Task.Delay(200, TestContext.Current.CancellationToken);
        Assert.Equal(1, source.Downloads);
        // Opens the gate for both runs: the first wakes, sees its cancellation and throws, while
        // the second finds the gate already complete and passes half way without stopping.
        source.HalfWay.SetResult();
        await second.Completion.WaitAsync(Bound, TestContext.Current.CancellationToken);

        Assert.Equal(UpdateRunState.Cancelled, first.State);
        Assert.Equal(UpdateRunState.Installed, second.State);
        Assert.Equal(2, source.Downloads);
        Assert.False(File.Exists(UpdateRun.PackagePath(data)));
    }

    // The build's version is read when the run starts; this flow's client reports the older one only meanwhile.
    private static UpdateRun Start(BuildUpdater updater)
    {
        var build = DeviceInfo.AppVersion;
        DeviceInfo.AppVersion = Current;
        try
        {
            return updater.Start(new UpdateModel { DesktopAppVersion = Offered, DesktopAppLink = UpdatePackageFixture.Link });
        }
        finally
        {
            DeviceInfo.AppVersion = build;
        }
    }

    /// <summary>
    /// Makes the package first and then spoils the bytes or the manifest, so that each case breaks
    /// one check and leaves the earlier ones satisfied.
    /// </summary>
    private FakeUpdateSource Source(Fault fault, System.Security.Cryptography.ECDsa publisher)
    {
        // Only needed while the package is signed. The signature is already in the manifest when
        // the key is disposed on return.
        using var stranger = UpdateSigning.NewKey();
        var (package, manifest) = fault switch
        {
            Fault.SignedByAnotherKey => UpdatePackageFixture.Make(folder.Path, Offered, stranger),
            Fault.EntryEscapesTheFolder => UpdatePackageFixture.MakeEscaping(folder.Path, Offered, publisher),
            Fault.SignedForAnOlderVersion => UpdatePackageFixture.Make(folder.Path, "0.9", publisher),
            _ => UpdatePackageFixture.Make(folder.Path, Offered, publisher),
        };
        var bytes = File.ReadAllBytes(package);
        switch (fault)
        {
            case Fault.SignedForAnOlderVersion:
                // The package was signed as 0.9, and the manifest now calls it 1.1. Size and hash
                // still fit and the version is newer, which leaves the signature as the only
                // mismatch.
                manifest.Version = Offered;
                break;
            case Fault.BytesChanged:
                // XOR with a nonzero value is sure to change the byte. The length stays the same,
                // so the size still fits and the hash does not.
                bytes[bytes.Length / 3] ^= 0x5a;
                break;
            case Fault.ManifestHashFitsTheChangedBytes:
                bytes[bytes.Length / 3] ^= 0x5a;
                // The hash now fits the changed bytes, but the signature was made over the old
                // hash.
                manifest.Sha256 = UpdateSigning.Sha256Hex(new MemoryStream(bytes));
                break;
            case Fault.Truncated:
                // The manifest keeps the size and hash of the whole package, so ten missing bytes
                // make both disagree.
                bytes = bytes[..^10];
                break;
            case Fault.NotNewer:
                // The offer passed in by Start still says 1.1, so the refusal has to come from the
                // manifest's own version, 1.0, which equals the running one.
                manifest.Version = Current;
                break;
        }
        return new FakeUpdateSource(manifest, bytes)
        {
            Failure = fault == Fault.DownloadFails ? new HttpRequestException("connection refused") : null,
        };
    }
}
