using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Server.Hosting;
using Ludo.Server.Store;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// The server as an operator runs it: `dotnet path/to/Ludo.Server.dll` from a folder of their own, which here also
/// holds an appsettings.json of something else that must not be read.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServerFromAnotherFolderTests : IDisposable
{
    private const UnixFileMode Open755 = DataFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    private const UnixFileMode Open644 = DataFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private readonly string root = Path.Combine(Path.GetTempPath(), "ludo-elsewhere-" + Guid.NewGuid().ToString("N"));

    public ServerFromAnotherFolderTests()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("file modes and SIGTERM are Unix matters");
        Directory.CreateDirectory(Work);
        // Read as the server's settings, it would turn every request line on.
        File.WriteAllText(Path.Combine(Work, "appsettings.json"), """{ "Logging": { "LogLevel": { "Default": "Trace", "Microsoft": "Trace" } } }""");
    }

    // The shipped settings leave the keys empty: an operator gives them.
    private static readonly string[] Keys = ["--Ludo:GameServerKey=0123456789abcdef", "--Ludo:APIKey=fedcba9876543210"];

    private string Work => Path.Combine(root, "work");

    private string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    public static TheoryData<string, string[], bool, bool> Levels => new()
    {
        // label, extra command line, whether the server's appsettings.json is to be read, whether request lines are written
        { "Default=Information on the command line", ["--Logging:LogLevel:Default=Information"], true, false },
        {
            // The levels in code hold alone; only the start lines are asked for, to find the port.
            "no appsettings.json at all",
            ["--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information"],
            false, false
        },
        {
            "request logging turned on by name",
            ["--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information"],
            true, true
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task Started_FromAnotherFolder_ReadsItsOwnSettings_AndLogsNoConnectionToken(string label, string[] levels, bool ownSettings, bool requestLines)
    {
        _ = label;
        // An operator's own content root (an empty folder) is how a server without its settings file is started.
        var contentRoot = ownSettings ? ServerProcess.BinariesFolder : Directory.CreateDirectory(Path.Combine(root, "bare")).FullName;
        string[] where = ownSettings ? [] : ["--contentRoot", contentRoot];
        var (server, address) = await ServerProcess.StartListeningAsync(Work, [.. Keys, "--Ludo:DataFolder=" + Data, .. where, .. levels], Cancel);
        await using var owned = server;

        var token = await UseTokenAsync(address);
        await server.StopAsync(Cancel);

        var lines = server.Lines;
        Assert.Contains(lines, l => l.Contains("Content root path: " + contentRoot.TrimEnd('/'), StringComparison.Ordinal));
        // Written only when all lines were flushed, and only at a level that comes from the settings, as "Microsoft"
        // is at Warning in code.
        Assert.Contains(lines, l => l.Contains("Application is shutting down", StringComparison.Ordinal));
        var mac = token[(token.IndexOf(':') + 1)..];
        foreach (var secret in new[] { mac, Uri.EscapeDataString(mac), Uri.EscapeDataString(token) })
            Assert.DoesNotContain(secret, server.Output, StringComparison.Ordinal);
        if (requestLines)
            Assert.Contains(lines, l => l.Contains("Request starting", StringComparison.Ordinal) && l.Contains("connectionToken=" + LogRedaction.Mask, StringComparison.Ordinal));
        else
            Assert.DoesNotContain(lines, l => l.Contains("Request starting", StringComparison.Ordinal));
    }

    /// <summary>Negotiates a real token and sends with it in the query, as the long-polling client does.</summary>
    private static async Task<string> UseTokenAsync(Uri address)
    {
        using var http = new HttpClient();
        var hubs = Uri.EscapeDataString("""[{"name":"Event"}]""");
        var negotiate = await http.GetFromJsonAsync<JsonElement>(new Uri(address + "/signalr/negotiate?clientProtocol=1.5&connectionData=" + hubs), Cancel);
        var token = negotiate.GetProperty("ConnectionToken").GetString()!;
        Assert.Contains(':', token);
        var query = "?transport=longPolling&clientProtocol=1.5&connectionToken=" + Uri.EscapeDataString(token) + "&connectionData=" + hubs;
        using var send = await http.PostAsync(new Uri(address + "/signalr/send" + query), new StringContent("data=%7B%7D"), Cancel);
        using var abort = await http.PostAsync(new Uri(address + "/signalr/abort" + query), null, Cancel);
        return token;
    }

    public static TheoryData<string, bool> Folders => new()
    {
        { "a fresh data folder", false },
        { "a folder left 755 with files 644", true },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public async Task Started_OnADataFolder_KeepsItAndItsFilesToTheOwner(string label, bool leftOpen)
    {
        _ = label;
        if (leftOpen)
            await LeaveOpenFolderAsync();
        var (server, address) = await ServerProcess.StartListeningAsync(Work, [.. Keys, "--Ludo:DataFolder=" + Data], Cancel);
        await using var owned = server;
        await UseTokenAsync(address);

        // Checked while the server holds the database open, when SQLite's -wal and -shm files exist.
        var modes = Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories)
            .Prepend(Data)
            .ToDictionary(p => Path.GetRelativePath(Data, p), p => File.GetUnixFileMode(p));
        await server.StopAsync(Cancel);

        foreach (var name in new[] { StoreSettings.DefaultFileName, StoreSettings.DefaultFileName + "-wal", StoreSettings.DefaultFileName + "-shm", "connection-token.key" })
            Assert.True(modes.ContainsKey(name), name + " is missing; the folder holds " + string.Join(", ", modes.Keys));
        var open = modes.Where(m => m.Value != (Directory.Exists(Path.Combine(Data, m.Key)) ? DataFiles.FolderMode : DataFiles.FileMode));
        Assert.Empty(open.Select(m => m.Key + " " + m.Value));
        var warnings = server.Lines.Count(l => l.Contains("Took group and other access off", StringComparison.Ordinal));
        Assert.Equal(leftOpen ? 1 : 0, warnings);
    }

    /// <summary>A data folder as an earlier server (or a copy by hand) left it: a real store, a token key and a key ring, all open to others.</summary>
    private async Task LeaveOpenFolderAsync()
    {
        using (var store = new LudoStore(StoreSettings.Resolve(null, Data)))
            await store.MigrateAsync(Cancel);
        SqliteConnection.ClearAllPools();
        File.WriteAllText(Path.Combine(Data, "connection-token.key"), Convert.ToBase64String(new byte[32]));
        var keys = Directory.CreateDirectory(Path.Combine(Data, "keys")).FullName;
        File.WriteAllText(Path.Combine(keys, "key-1.xml"), "<key/>");
        foreach (var folder in new[] { Data, keys })
            File.SetUnixFileMode(folder, Open755);
        foreach (var file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, Open644);
        Assert.Equal(Open644, File.GetUnixFileMode(Path.Combine(Data, StoreSettings.DefaultFileName)));
    }
}
