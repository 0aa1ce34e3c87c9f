using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>Runs the built desktop executable as its own process, the way a user starts it.</summary>
public static class DesktopProcess
{
    /// <summary>
    /// ExitCode is -1 after a timeout, so check TimedOut before reading meaning into it.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    /// <summary>The built Ludo.Desktop.dll: next to the tests when its runtime settings were copied, else in its own output folder.</summary>
    public static string DesktopDll()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "Ludo.Desktop.runtimeconfig.json")))
            return Path.Combine(here, "Ludo.Desktop.dll");
        // tests/Ludo.Desktop.Tests/bin/<Configuration>/<tfm>/ mirrors src/Ludo.Desktop/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Name;
        var configuration = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(RepositoryRoot(), "src", "Ludo.Desktop", "bin", configuration, tfm, "Ludo.Desktop.dll");
    }

    /// <summary>The folder holding Ludo.slnx above the tests' own folder.</summary>
    public static string RepositoryRoot()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"repository root not found above {here}");
    }

    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would make this a bare name, looked up in the current folder, so
            // the check below skips it.
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static Result Run(string fileName, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        // The child inherits the test's environment; a null value removes a variable and other
        // values replace it.
        foreach (var (name, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{fileName} did not start");
        // Both streams are read while the process runs. A child that filled an unread pipe would
        // block and appear to time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExit(timeout);
        if (!exited)
        {
            // Children are killed too, since a survivor could hold the pipes open and keep the
            // reads below from finishing.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return new Result(exited ? process.ExitCode : -1, output.Result, errors.Result, !exited);
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
        ? host
        : FindOnPath("dotnet") ?? "dotnet";
}
