namespace Ludo.Server.Store;

public enum StoreProvider
{
    Sqlite,
    PostgreSql,
}

/// <summary>Which database the store talks to, worked out from the "Ludo:Database" setting.</summary>
public sealed record StoreSettings(StoreProvider Provider, string ConnectionString)
{
    public const string DefaultFileName = "ludo.db";

    /// <summary>
    /// Empty means SQLite in a file under the data folder. A connection string naming a host is PostgreSQL; anything
    /// else (a "Data Source=" text) is SQLite, which also covers the shared in-memory databases of tests.
    /// </summary>
    public static StoreSettings Resolve(string? database, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(database))
            return new(StoreProvider.Sqlite, $"Data Source={Path.Combine(dataFolder, DefaultFileName)}");
        var text = database.Trim();
        var keys = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => part.Split('=', 2)[0].Trim().ToLowerInvariant());
        return keys.Any(k => k is "host" or "server") ? new(StoreProvider.PostgreSql, text) : new(StoreProvider.Sqlite, text);
    }

    public bool IsInMemory =>
        Provider == StoreProvider.Sqlite &&
        (ConnectionString.Contains("Mode=Memory", StringComparison.OrdinalIgnoreCase) ||
         ConnectionString.Contains(":memory:", StringComparison.OrdinalIgnoreCase));
}
