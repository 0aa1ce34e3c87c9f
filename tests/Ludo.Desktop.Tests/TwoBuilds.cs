using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The desktop published twice, as a release would be, with two version stamps: each publish into a temporary
/// artifacts folder of its own, so the repository's build output is never touched.
/// </summary>
public sealed class TwoBuilds : IDisposable
{
    public const string OlderVersion = "5.0.0";
    public const string NewerVersion = "5.1.0";

    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(10);

    private readonly Lazy<(string Older, string Newer)> published;

    public TwoBuilds()
    {
        Root = Directory.CreateTempSubdirectory("ludo-builds-").FullName;
        // Published when a test first asks, so a run that skips them publishes nothing.
        published = new(() => (Publish(OlderVersion), Publish(NewerVersion)));
    }

    public string Root { get; }

    /// <summary>Folder of the published older build.</summary>
    public string Older => published.Value.Older;

    public string Newer => published.Value.Newer;

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private string Publish(string version)
    {
        var artifacts = Path.Combine(Root, "artifacts-" + version);
        var project = Path.Combine(DesktopProcess.RepositoryRoot(), "src", "Ludo.Desktop", "Ludo.Desktop.csproj");
        // One runtime's native libraries, not every platform's: a package of tens of megabytes, not hundreds.
        var result = DesktopProcess.Run(DesktopProcess.Dotnet,
            ["publish", project, "--artifacts-path", artifacts, "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
                "-p:Version=" + version, "-nologo", "-v", "q"],
            new Dictionary<string, string?> { ["MSBUILD_EXE_PATH"] = null, ["MSBuildExtensionsPath"] = null, ["MSBuildSDKsPath"] = null },
            PublishTimeout);
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish of {version} failed ({result.ExitCode}):\n{result.Output}\n{result.Errors}");
        var published = Directory.GetDirectories(Path.Combine(artifacts, "publish", "Ludo.Desktop")).Single();
        var target = Path.Combine(Root, version);
        Directory.Move(published, target);
        Directory.Delete(artifacts, recursive: true);
        return target;
    }
}
