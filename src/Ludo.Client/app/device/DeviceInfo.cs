using System.Reflection;
using System.Runtime.InteropServices;

namespace Ludo.Client.App;

/// <summary>What the server is told about the device and the build: platform name, OS, model and version.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> model = new(ReadModel);
    private static readonly string BuildVersion = ReadVersion();

    /// <summary>The engine-style platform name the server expects ("LinuxPlayer", "WindowsPlayer", "OSXPlayer").</summary>
    public static string Platform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : "LinuxPlayer";

    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    public static string DeviceModel => model.Value;

    public static string DeviceName => Environment.MachineName;

    /// <summary>The build's version (the entry assembly's informational version without source hash, else "1.0") unless the current client says another.</summary>
    public static string AppVersion
    {
        get => ClientHost.Current.AppVersion ?? BuildVersion;
        set => ClientHost.Current.AppVersion = value;
    }

    /// <summary>The store that installed the app; a desktop build has none.</summary>
    public static string Installer => string.Empty;

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
            return informational.Split('+')[0];
        var version = assembly.GetName().Version;
        return version == null ? "1.0" : $"{version.Major}.{version.Minor}";
    }

    // Linux publishes the machine's product name; elsewhere the architecture is as much as we honestly know.
    private static string ReadModel()
    {
        try
        {
            const string productName = "/sys/class/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(productName))
            {
                var text = File.ReadAllText(productName).Trim();
                if (text.Length is > 0 and <= 100)
                    return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Write(nameof(DeviceInfo), $"no product name: {e.Message}");
        }
        return $"PC {RuntimeInformation.OSArchitecture}";
    }
}
