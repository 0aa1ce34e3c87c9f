/*
 * Covers choosing and installing unpacked builds, using real folders under a temporary data
 * folder. A build counts only if its folder has a plain version name, the entry file and a marker
 * naming that same version. Installing a package must produce such a folder, so the lookup finds
 * it afterwards, and must clear out older builds except the running one.
 */
using Ludo.Client.App;
using Ludo.Wire.Json;
using Ludo.Wire.Updates;

namespace Ludo.Client.Tests.App.Update;

/// <summary>Which unpacked build a start hands over to: the newest one newer than itself that was finished and checked.</summary>
public sealed class InstalledBuildsTests : IDisposable
{
    private const string Entry = "Ludo.Desktop.dll";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The running version is 1.1 in each row. Parts compare as whole numbers, so 1.10 beats 1.9
    /// because 10 &gt; 9; read as a decimal it would equal 1.1 and lose. In the renamed case
    /// nothing is chosen, although the 1.2 in the marker would itself be newer than 1.1.
    /// </summary>
    public static TheoryData<string, string[], string?> Layouts => new()
    {
        // label, folders under builds/ ("version", "version:no-marker", "version:no-entry", "version:marker=other"), the build chosen
        { "none newer than the running 1.1", ["1.0", "1.1"], null },
        { "newest by parts, not as decimals", ["1.2", "1.10", "1.9"], "1.10" },
        { "a half-unpacked folder is not a build", ["1.2", "1.3.partial"], "1.2" },
        { "a folder without its marker is not a build", ["1.2", "1.3:no-marker"], "1.2" },
        { "a folder without the entry file is not a build", ["1.2", "1.3:no-entry"], "1.2" },
        { "a marker of another version (a renamed folder)", ["1.3:marker=1.2"], null },
        { "names that are not plain versions", ["latest", "1.4-beta", "1.4+x"], null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Newest_IsTheNewestCheckedBuildNewerThanTheRunningOne(string label, string[] folders, string? chosen)
    {
        // The label only tells the rows apart in test results.
        _ = label;
        foreach (var layout in folders)
        {
            // "1.3:marker=1.2" gives the folder 1.3 and a marker that names 1.2; without a flag
            // the marker names its own folder.
            var parts = layout.Split(':');
            var path = Directory.CreateDirectory(Path.Combine(InstalledBuilds.Root(folder.Path), parts[0])).FullName;
            var flag = parts.Length > 1 ? parts[1] : string.Empty;
            if (flag != "no-entry")
                File.WriteAllText(Path.Combine(path, Entry), "build");
            if (flag != "no-marker")
            {
                var named = flag.StartsWith("marker=", StringComparison.Ordinal) ? flag["marker=".Length..] : parts[0];
                File.WriteAllText(Path.Combine(path, InstalledBuilds.MarkerName), WireJson.Serialize(new UpdateManifest { Version = named }));
            }
        }

        var newest = InstalledBuilds.Newest(folder.Path, "1.1", Entry);

        Assert.Equal(chosen, newest?.Version);
        if (chosen is not null)
            Assert.Equal(Path.Combine(InstalledBuilds.Root(folder.Path), chosen), newest!.Folder);
    }

    [Fact]
    public void Install_OfAVersionAlreadyThere_ReplacesItWhole()
    {
        using var key = UpdateSigning.NewKey();
        var (package, manifest) = UpdatePackageFixture.Make(folder.Path, "2.0", key);
        // The old folder holds a file the new package lacks. If files were merely copied over it,
        // that file would survive and mix two builds.
        var stale = Directory.CreateDirectory(Path.Combine(InstalledBuilds.Root(folder.Path), "2.0")).FullName;
        File.WriteAllText(Path.Combine(stale, "left-over.dll"), "old");

        var installed = InstalledBuilds.Install(folder.Path, package, manifest);

        Assert.False(File.Exists(Path.Combine(installed.Folder, "left-over.dll")));
        Assert.True(File.Exists(Path.Combine(installed.Folder, "assets", "font.txt")));
        // The whole result is compared, and finding it at all shows that the install left both the
        // marker and the entry file in place.
        Assert.Equal(installed, InstalledBuilds.Newest(folder.Path, "1.0", Entry));
    }

    [Fact]
    public void Install_RemovesOlderBuilds_ButNotTheOneRunning()
    {
        using var key = UpdateSigning.NewKey();
        var root = InstalledBuilds.Root(folder.Path);
        // These folders have no marker, so removal cannot depend on a build being complete. The
        // last name is not a version, and that folder must be left alone.
        foreach (var old in new[] { "1.1", "1.2", "not-a-build" })
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, old)).FullName, Entry), "build " + old);
        var (package, manifest) = UpdatePackageFixture.Make(folder.Path, "2.0", key);

        // The running folder is given with a trailing separator; a plain text comparison with the
        // listed folder would miss the match, and 1.2 would be deleted while in use.
        InstalledBuilds.Install(folder.Path, package, manifest, runningFolder: Path.Combine(root, "1.2") + Path.DirectorySeparatorChar);

        Assert.Equal(["1.2", "2.0", "not-a-build"], Directory.GetDirectories(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
