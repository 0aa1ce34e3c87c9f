using Ludo.Client.App;
using Ludo.Desktop.Updates;

namespace Ludo.Desktop.Tests;

/// <summary>How a newer build is started in this one's place: the same way this one was, with the same command line.</summary>
public sealed class BuildLauncherTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-launch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string?, bool, string, string[]> Starts => new()
    {
        // label, this process's path, whether the build has its own executable, what is started, its arguments before the command line
        { "under the dotnet host", "/usr/share/dotnet/dotnet", true, "/usr/share/dotnet/dotnet", ["{build}/Ludo.Desktop.dll"] },
        { "as its own executable", "/opt/ludo/Ludo.Desktop", true, "{build}/Ludo.Desktop", [] },
        { "as an executable, the new build without one", "/opt/ludo/Ludo.Desktop", false, "dotnet", ["{build}/Ludo.Desktop.dll"] },
        { "no process path known", null, true, "{build}/Ludo.Desktop", [] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void StartInfo_RunsTheNewBuildAsThisOneRan_WithItsCommandLine(string label, string? processPath, bool executable, string file, string[] first)
    {
        _ = label;
        if (OperatingSystem.IsWindows())
            Assert.Skip("the executable is Ludo.Desktop.exe there");
        var build = new InstalledBuild("2.0", Path.Combine(folder, "2.0"));
        Directory.CreateDirectory(build.Folder);
        File.WriteAllText(Path.Combine(build.Folder, BuildLauncher.EntryFile), "entry");
        if (executable)
            File.WriteAllText(Path.Combine(build.Folder, "Ludo.Desktop"), "apphost");
        string[] commandLine = ["--data", "/tmp/with space", "--screenshot", "x.png"];

        var start = BuildLauncher.StartInfo(build, commandLine, processPath);

        Assert.Equal(file.Replace("{build}", build.Folder, StringComparison.Ordinal), start.FileName);
        Assert.Equal([.. first.Select(a => a.Replace("{build}", build.Folder, StringComparison.Ordinal)), .. commandLine], start.ArgumentList);
        Assert.False(start.UseShellExecute);
        Assert.False(start.RedirectStandardOutput || start.RedirectStandardError, "the new build's output would be lost");
    }
}
