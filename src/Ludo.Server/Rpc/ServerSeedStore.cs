using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rpc;

/// <summary>
/// Keeps the operator's seed files in the store and serves the store's copy. A file whose hash differs from the one
/// stored replaces its row at start; an unchanged file leaves the row alone, so an edit made in the database holds
/// until the file itself changes.
/// </summary>
public sealed partial class ServerSeedStore(ServerContent content, LudoStore store, ILogger<ServerSeedStore> logger) : IHostedService
{
    // Runs after the schema is migrated (hosted services start in the order they were added) and before requests.
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await SyncAsync(content.Folder, CancellationToken.None);
        await ReloadAsync(CancellationToken.None);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Writes each seed file of <paramref name="folder"/> to its row when the file is new or changed. Returns the names written.</summary>
    public async Task<IReadOnlyList<string>> SyncAsync(string folder, CancellationToken cancellationToken = default)
    {
        var files = new List<(string Name, string Json, string Hash)>();
        foreach (var name in ServerContent.Files)
        {
            // A missing optional file leaves its row (if any) as it is.
            if (ServerContent.TryReadText(folder, name) is not { } json)
                continue;
            ServerContent.Check(name, json);
            files.Add((name, json, Hash(json)));
        }

        try
        {
            return await WriteChangedAsync(files, cancellationToken);
        }
        catch (DbUpdateException)
        {
            // Nodes on one database may store the same new file at once; the loser finds the winner's row.
            return await WriteChangedAsync(files, cancellationToken);
        }
    }

    /// <summary>
    /// Serves the stored rows from now on. A stored copy that is missing or invalid throws
    /// <see cref="InvalidDataException"/> and the copy served so far stays.
    /// </summary>
    public async Task ReloadAsync(CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.ServerSettings.AsNoTracking()
            .Where(s => ServerContent.Files.Contains(s.Key))
            .ToDictionaryAsync(s => s.Key, s => s.Json, StringComparer.Ordinal, cancellationToken);
        content.Replace(rows);
    }

    public static string Hash(string json) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json)));

    private async Task<IReadOnlyList<string>> WriteChangedAsync(List<(string Name, string Json, string Hash)> files, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var keys = files.Select(f => f.Name).ToList();
        var stored = await db.ServerSettings.Where(s => keys.Contains(s.Key)).ToDictionaryAsync(s => s.Key, StringComparer.Ordinal, cancellationToken);
        var written = new List<string>();
        foreach (var (name, json, hash) in files)
        {
            if (stored.TryGetValue(name, out var row))
            {
                // An unreadable row (edited by hand) is no copy worth keeping: the valid file takes its place.
                if (row.SourceHash == hash && IsValid(name, row.Json))
                    continue;
                row.Json = json;
                row.SourceHash = hash;
                row.UpdatedUtc = DateTime.UtcNow;
            }
            else
            {
                db.ServerSettings.Add(new ServerSetting { Key = name, Json = json, SourceHash = hash, UpdatedUtc = DateTime.UtcNow });
            }
            written.Add(name);
        }
        await db.SaveChangesAsync(cancellationToken);
        foreach (var name in written)
            LogStored(name);
        return written;
    }

    private bool IsValid(string name, string json)
    {
        try
        {
            ServerContent.Check(name, json);
            return true;
        }
        catch (InvalidDataException e)
        {
            LogBadRow(name, e.Message);
            return false;
        }
    }

    [LoggerMessage(LogLevel.Information, "Seed {Name} stored.")]
    private partial void LogStored(string name);

    [LoggerMessage(LogLevel.Warning, "The stored copy of {Name} is not valid ({Reason}); the seed file replaces it.")]
    private partial void LogBadRow(string name, string reason);
}
