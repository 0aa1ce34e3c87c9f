using System.Diagnostics;
using Ludo.Client.App;

namespace Ludo.Client.Wallet;

/// <summary>Hands an address to the system: the browser for web pages.</summary>
public interface IUrlLauncher
{
    /// <summary>False when there was nothing to open it with, or it is not an address to hand over.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The desktop's browser: xdg-open on Linux, open on macOS, the shell elsewhere. Only web addresses go out; an address
/// from the server is never run as a command.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public bool Open(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            AppLog.Write(nameof(SystemUrlLauncher), "not a web address: " + address);
            return false;
        }
        var start = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        if (!start.UseShellExecute)
            start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null || start.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            AppLog.Write(nameof(SystemUrlLauncher), "no browser: " + e.Message);
            return false;
        }
    }
}
