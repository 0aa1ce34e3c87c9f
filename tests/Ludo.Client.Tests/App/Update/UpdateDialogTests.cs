/*
 * Drives the splash scene with a startup answer that names a desktop build, then checks what the
 * player sees, what is downloaded and which build is restarted into. The scene tests run inside
 * WithBuild, which pins the running version, and take their client from Rig, which sets the
 * startup answer and creates the updater before the scene opens. The updater's restart callback
 * only adds to a list, so a restart can be asserted without one happening. The temp folder holds
 * both the packages the fixture makes and the builds the updater installs. Since the download runs
 * beside the frame loop, waits go through Until and not through a fixed number of frames.
 */
using Ludo.Client.App;
using Ludo.Client.Tests.Account;
using Ludo.Engine.UI;
using Ludo.Wire.Updates;

namespace Ludo.Client.Tests.App.Update;

/// <summary>
/// The splash with a startup answer that offers a newer desktop build: the offer, the updater's progress, the
/// restart into the checked build, and a refused package that leaves the player on the build they have.
/// </summary>
public sealed class UpdateDialogTests : IDisposable
{
    /// <summary>
    /// The running version that offers are compared with: 1.1 is newer, 1.0 is the same and 0.9 is
    /// older.
    /// </summary>
    private const string Build = "1.0";
    /// <summary>
    /// Real-time limit for Until, so an updater that stalls fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfferedBuild_IsDownloadedWithProgress_ThenRestartedInto(bool forceful)
    {
        // Signs the package and also gives the updater its public key, so this package passes the
        // signature check.
        using var publisher = UpdateSigning.NewKey();
        WithBuild(() =>
        {
            var (package, manifest) = UpdatePackageFixture.Make(folder.Path, "1.1", publisher);
            // The gate holds the download after half the bytes, which makes 50 % a state the test
            // can wait for. Asynchronous continuations keep the rest of the download from running
            // inside SetResult on the test's thread.
            var source = new FakeUpdateSource(manifest, File.ReadAllBytes(package)) { HalfWay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
            using var rig = Rig(source, publisher, forceful, out var restarted);

            rig.Open(Constant.SCENE_SPLASH);
            rig.Harness.StepFrames(30);
            var offer = rig.Dialogs.ApplicationUpdateDialog;
            var updater = rig.Splash.AutoUpdate;
            // A forceful update reaches the updater with no press, so only the optional one is
            // checked for its offer and needs the button.
            if (!forceful)
            {
                Assert.True(offer.Active, "no update offer");
                Assert.True(offer.IsCloseShown);
                Assert.Equal(ApplicationUpdateDialogController.NEW_VERSION + "1.1", offer.VersionText);
                Assert.False(updater.Active, "the updater opened before the player asked");
                rig.Press((Button)offer.FindDeep("BtnUpdate")!);
                rig.Harness.StepFrames(30);
            }
            Assert.False(offer.Active, "the offer stands in front of the updater");
            Assert.True(updater.Active, "no updater");
            Assert.Equal(DialogAutoUpdateController.CURRENT_VERSION + Build, updater.VersionText);
            Assert.Equal(DialogAutoUpdateController.DESCRIPTION, updater.DescriptionText);

            // The fake reports Length / 2 bytes, which for an odd length is just under half. The
            // text rounds that to 50 and the fill is compared to two decimals.
            Until(rig, () => updater.ProgressText == "Complete: 50 %");
            Assert.Equal(0.5f, updater.ProgressFill, 2);
            Assert.Empty(restarted);
            source.HalfWay.SetResult();
            Until(rig, () => restarted.Count > 0);

            // Assert.Single also returns the element, so this checks that there was one restart
            // and that it went to the installed 1.1 folder.
            Assert.Equal(Path.Combine(InstalledBuilds.Root(folder.Path), "1.1"), Assert.Single(restarted).Folder);
            Assert.Equal("Complete: 100 %", updater.ProgressText);
            Assert.Equal(DialogAutoUpdateController.RESTARTING, updater.DescriptionText);
            // The old build never went on to the hub while its replacement came in.
            Assert.Equal(0, rig.Backend.HubConnections);
            // A folder that holds no checked build is never started.
            Assert.False(updater.installApp(folder.Path));
            // This is the folder the fixture zipped, so it does hold the entry file. Having that
            // file is not enough, because the build did not come in through the updater.
            Assert.False(updater.installApp(Path.Combine(folder.Path, "build-1.1")));
            Assert.Single(restarted);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RefusedPackage_SaysWhy_AndCloseKeepsTheCurrentBuild(bool forceful)
    {
        using var publisher = UpdateSigning.NewKey();
        // The package is signed with this key while the updater is given the publisher's, so the
        // download succeeds and the signature is what fails.
        using var stranger = UpdateSigning.NewKey();
        WithBuild(() =>
        {
            var (package, manifest) = UpdatePackageFixture.Make(folder.Path, "1.1", stranger);
            var source = new FakeUpdateSource(manifest, File.ReadAllBytes(package));
            using var rig = Rig(source, publisher, forceful, out var restarted);

            rig.Open(Constant.SCENE_SPLASH);
            rig.Harness.StepFrames(30);
            if (!forceful)
            {
                rig.Press((Button)rig.Dialogs.ApplicationUpdateDialog.FindDeep("BtnUpdate")!);
                rig.Harness.StepFrames(30);
            }
            var updater = rig.Splash.AutoUpdate;
            // Run is null again once a try has ended, which makes it the signal that the failure
            // has been handled and the buttons can be used.
            Until(rig, () => updater.Run is null);
            // Update now tries again, and is offered again once that try has failed too.
            rig.Press((Button)updater.FindDeep("BtnUpdateNow")!);
            Assert.False(updater.IsUpdateNowEnabled);
            Until(rig, () => updater.Run is null);

            Assert.Equal(UpdateRun.MESSAGE_NOT_SIGNED, updater.DescriptionText);
            Assert.True(updater.IsUpdateNowEnabled);
            // One download from the first try and one from Update now: a refused package is
            // fetched afresh.
            Assert.Equal(2, source.Downloads);
            Assert.False(File.Exists(UpdateRun.PackagePath(folder.Path)), "the refused package was kept");
            Assert.False(Directory.Exists(Path.Combine(InstalledBuilds.Root(folder.Path), "1.1")));
            Assert.Empty(restarted);

            rig.Press((Button)updater.FindDeep("BtnClose")!);
            rig.Harness.StepFrames(30);

            Assert.False(updater.ActiveInHierarchy);
            if (forceful)
            {
                // A forceful update has no way past it: the offer is back, without its close button.
                Assert.True(rig.Dialogs.ApplicationUpdateDialog.Active);
                Assert.False(rig.Dialogs.ApplicationUpdateDialog.IsCloseShown);
                Assert.Equal(0, rig.Backend.HubConnections);
                Assert.Equal(Constant.SCENE_SPLASH, rig.Scene);
            }
            else
            {
                // Closing an optional update lets the startup go on: one hub connection, then the
                // login scene.
                Assert.Equal(1, rig.Backend.HubConnections);
                Assert.Equal(Constant.SCENE_LOGIN, rig.Scene);
            }
        });
    }

    /// <summary>
    /// Each row is a label, the offered version and the manifest link. An offer needs both a
    /// version above 1.0 and a link, and each row lacks at least one of them.
    /// </summary>
    public static TheoryData<string, string?, string?> NoOffers => new()
    {
        { "the same build", "1.0", UpdatePackageFixture.Link },
        { "an older build", "0.9", UpdatePackageFixture.Link },
        { "a newer build without a manifest", "1.1", null },
        { "no desktop build at all", null, null },
    };

    [Theory]
    [MemberData(nameof(NoOffers))]
    public void NoNewerBuildOffered_GoesStraightOn(string label, string? version, string? link)
    {
        // The label only names the case in the test's output.
        _ = label;
        using var publisher = UpdateSigning.NewKey();
        WithBuild(() =>
        {
            // An empty manifest and no bytes are enough, because the link must not be asked for at
            // all.
            var source = new FakeUpdateSource(new UpdateManifest(), []);
            using var rig = Rig(source, publisher, forceful: false, out _);
            // Overwrites the 1.1 offer that Rig put in, and has to do so before the scene opens.
            rig.Backend.Startup!.ActiveAppVersion!.DesktopAppVersion = version;
            rig.Backend.Startup.ActiveAppVersion.DesktopAppLink = link;

            rig.Open(Constant.SCENE_SPLASH);
            rig.Harness.StepFrames(30);

            Assert.False(rig.Dialogs.ApplicationUpdateDialog.Active);
            Assert.Empty(source.Links);
            Assert.Equal(1, rig.Backend.HubConnections);
            Assert.Equal(Constant.SCENE_LOGIN, rig.Scene);
        });
    }

    /// <summary>
    /// The fractions are exact in binary, so 12.5, 37.5, 62.5 and 87.5 are true ties and go to 12,
    /// 38, 62 and 88. Rounding halves up would give 13 and 63.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Complete: 0 %")]
    [InlineData(0.125, "Complete: 12 %")]
    [InlineData(0.375, "Complete: 38 %")]
    [InlineData(0.625, "Complete: 62 %")]
    [InlineData(0.875, "Complete: 88 %")]
    [InlineData(1.0, "Complete: 100 %")]
    public void ProgressText_RoundsHalvesToTheEvenPercent(double progress, string text) =>
        Assert.Equal(text, DialogAutoUpdateController.FormatProgress(progress));

    /// <summary>
    /// Makes a client whose startup answer offers 1.1 to a player on 1.0. The caller owns the rig
    /// and disposes it; the list handed out is the one the updater's restart callback fills later.
    /// </summary>
    private AccountClientRig Rig(FakeUpdateSource source, System.Security.Cryptography.ECDsa publisher, bool forceful, out List<InstalledBuild> restarted)
    {
        var rig = new AccountClientRig();
        rig.Backend.Startup = FakeAccountBackend.Answer(isFun: true, published: "1.0");
        rig.Backend.Startup.ActiveAppVersion!.DesktopAppVersion = "1.1";
        rig.Backend.Startup.ActiveAppVersion.DesktopAppLink = UpdatePackageFixture.Link;
        rig.Backend.Startup.ActiveAppVersion.IsForcefulUpdate = forceful;
        var builds = new List<InstalledBuild>();
        BuildUpdater.Create(rig.Harness.Host, folder.Path, UpdateSigning.PublicKeyText(publisher), source, builds.Add);
        restarted = builds;
        return rig;
    }

    // The download runs off the main loop: frames go on, in real time, until it has got there.
    private static void Until(AccountClientRig rig, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // Checked before each frame. The short sleep after the frame gives the download real
            // time to move on, which stepping frames alone would not.
            Assert.True(watch.Elapsed < Bound, "the updater did not get there");
            rig.Harness.StepFrames();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The version is static state shared with other tests, so it is put back even when an
    /// assertion throws. The test has to finish inside the call, since the old version returns
    /// right after it.
    /// </summary>
    private static void WithBuild(Action test)
    {
        var build = DeviceInfo.AppVersion;
        DeviceInfo.AppVersion = Build;
        try
        {
            test();
        }
        finally
        {
            DeviceInfo.AppVersion = build;
        }
    }
}
