using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Client.App;

namespace Ludo.Desktop.Updates;

/// <summary>
/// Runs a newer verified build from the data folder in this one's place, with the same command line, and ends with
/// its exit code; so whichever build the player starts, the newest they installed is the one that plays. The newer
/// build finds nothing newer than itself, so the hand-over happens once.
/// </summary>
public static partial class BuildLauncher
{
    public const string EntryFile = "Ludo.Desktop.dll";

    private const int SIGTERM = 15;

    /// <summary>The newest installed build newer than this one; null when this one is the newest.</summary>
    public static InstalledBuild? NewerThanThis(string dataDirectory)
    {
        try
        {
            return InstalledBuilds.Newest(dataDirectory, DeviceInfo.AppVersion, EntryFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DesktopLog.Write($"the installed builds could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Under the dotnet host (dotnet run, dotnet Ludo.Desktop.dll) the new build runs the same way; a build started
    /// as its own executable starts the new build's executable.
    /// </summary>
    public static ProcessStartInfo StartInfo(InstalledBuild build, IEnumerable<string> args, string? processPath)
    {
        var dll = Path.Combine(build.Folder, EntryFile);
        var executable = Path.Combine(build.Folder, OperatingSystem.IsWindows() ? "Ludo.Desktop.exe" : "Ludo.Desktop");
        ProcessStartInfo start;
        if (processPath is not null && Path.GetFileNameWithoutExtension(processPath) == "dotnet")
        {
            start = new ProcessStartInfo(processPath);
            start.ArgumentList.Add(dll);
        }
        else if (File.Exists(executable))
        {
            start = new ProcessStartInfo(executable);
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(dll);
        }
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.UseShellExecute = false;
        start.WorkingDirectory = Environment.CurrentDirectory;
        return start;
    }

    /// <summary>Starts <paramref name="build"/> and waits for its exit code; null, with the reason printed, when it cannot be started.</summary>
    public static int? Run(InstalledBuild build, string[] args)
    {
        DesktopLog.Write($"starting build {build.Version} from {build.Folder}");
        Process? child;
        try
        {
            child = Process.Start(StartInfo(build, args, Environment.ProcessPath));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"The build {build.Version} in {build.Folder} did not start: {e.Message}");
            return null;
        }
        if (child is null)
            return null;
        using (child)
        using (ForwardQuit(child))
        {
            child.WaitForExit();
            return child.ExitCode;
        }
    }

    // Ctrl+C reaches the whole process group, the child included; a SIGTERM sent to this process alone is passed on,
    // so the game saves and quits as it would have had it been started directly.
    private static IDisposable? ForwardQuit(Process child)
    {
        if (OperatingSystem.IsWindows())
            return null;
        var registrations = new List<PosixSignalRegistration>();
        try
        {
            registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true));
            registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                _ = Kill(child.Id, SIGTERM);
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // Without signal handling the child still ends with its window.
        }
        return new Registrations(registrations);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() => list.ForEach(r => r.Dispose());
    }
}
