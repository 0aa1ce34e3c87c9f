using Ludo.Client.App;
using Ludo.Engine;

namespace Ludo.Desktop.Updates;

/// <summary>The desktop's side of its own updates: the publisher's key, and the updater wired to the game server.</summary>
public static class DesktopUpdates
{
    /// <summary>
    /// The publisher's public key (P-256, base64 SubjectPublicKeyInfo), made with tools/Ludo.UpdateSign; its private
    /// half is kept by whoever signs releases. "UpdatePublicKey" in settings.json stands in its place (another
    /// publisher, or a test's own pair).
    /// </summary>
    public const string BuiltInPublicKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEBh6qd/+kkJUwAahwAcq0kLL0n6zePZvmExS1xR+du32Iay9+Z2Od9GyINU13gJbq6Tb9jvYKXRiSHuURWsdiSA==";

    // A package takes as long as the line needs; a stalled one is ended by closing the updater.
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromMinutes(30) };

    public static string PublicKey(DesktopSettings settings) =>
        string.IsNullOrWhiteSpace(settings.UpdatePublicKey) ? BuiltInPublicKey : settings.UpdatePublicKey.Trim();

    /// <summary>The updater for builds from <paramref name="serverAddress"/>; <paramref name="restart"/> receives the build to run next.</summary>
    public static BuildUpdater Create(GameHost host, string dataDirectory, DesktopSettings settings, string serverAddress, Action<InstalledBuild> restart) =>
        BuildUpdater.Create(host, dataDirectory, PublicKey(settings), new HttpUpdateSource(Http, serverAddress), restart);
}
