/*
 * Runs MembershipSchema.EnsureAsync against a throwaway database from TestDatabase, which skips
 * the test when no server is configured. EnsureAsync returns true when it installed something and
 * false when nothing was missing, and MissingQueriesAsync names the query keys still absent. The
 * tests cover an empty, a complete and a partly filled installation; the script test only reads
 * bundled text and needs no database.
 */
using Ludo.Server.Cluster;

namespace Ludo.Server.Tests.Postgres;

/// <summary>The bundled Orleans membership scripts on a real PostgreSQL server.</summary>
public sealed class MembershipSchemaTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task EmptyDatabase_GetsEveryQuery_OnceEvenWhenNodesStartTogether()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);

        // Six overlapping calls stand for nodes starting together; exactly one may report that it
        // did the installation.
        var created = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => MembershipSchema.EnsureAsync(database.ConnectionString, Ct))));
        var again = await MembershipSchema.EnsureAsync(database.ConnectionString, Ct);

        Assert.Single(created, c => c);
        Assert.False(again);
        await using var connection = await database.OpenAsync(Ct);
        Assert.Empty(await MembershipSchema.MissingQueriesAsync(connection, Ct));
        // The count comes back as a long, hence 0L. The query would fail if the table did not
        // exist.
        Assert.Equal(0L, await database.ScalarAsync("SELECT count(*) FROM OrleansMembershipTable", Ct));
    }

    [Fact]
    public async Task CompleteInstallation_IsLeftAsItIs()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        await MembershipSchema.EnsureAsync(database.ConnectionString, Ct);
        // Differs from the bundled text so that an overwrite would show. It must hold no single
        // quote, since it is pasted into an SQL literal below.
        const string Tuned = "SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable WHERE false";
        await database.ExecuteAsync($"UPDATE OrleansQuery SET QueryText = '{Tuned}' WHERE QueryKey = 'GatewaysQueryKey'", Ct);

        // The key is still there, so changed text does not count as a missing query.
        Assert.False(await MembershipSchema.EnsureAsync(database.ConnectionString, Ct));
        Assert.Equal(Tuned, await database.ScalarAsync("SELECT QueryText FROM OrleansQuery WHERE QueryKey = 'GatewaysQueryKey'", Ct));
    }

    [Fact]
    public async Task OlderInstallation_GetsTheMissingQueries_AndKeepsItsRows()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        await MembershipSchema.EnsureAsync(database.ConnectionString, Ct);
        // An installation from before the single-row clean-up query, with a cluster already recorded in it.
        await database.ExecuteAsync("DELETE FROM OrleansQuery WHERE QueryKey = 'CleanupDefunctSiloEntryKey'", Ct);
        await database.ExecuteAsync("INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES ('ludo')", Ct);
        // Confirms first that the deletion is seen as exactly one missing key; otherwise the
        // repair below would prove nothing.
        await using (var connection = await database.OpenAsync(Ct))
            Assert.Equal(["CleanupDefunctSiloEntryKey"], await MembershipSchema.MissingQueriesAsync(connection, Ct));

        Assert.True(await MembershipSchema.EnsureAsync(database.ConnectionString, Ct));

        await using var after = await database.OpenAsync(Ct);
        Assert.Empty(await MembershipSchema.MissingQueriesAsync(after, Ct));
        // Exactly one row means that the repair neither recreated the table nor added the cluster
        // a second time.
        Assert.Equal(1L, await database.ScalarAsync("SELECT count(*) FROM OrleansMembershipVersionTable WHERE DeploymentId = 'ludo'", Ct));
    }

    [Theory]
    [InlineData("PostgreSQL-Main.sql", "OrleansQuery")]
    [InlineData("PostgreSQL-Clustering.sql", "OrleansMembershipTable")]
    public void BundledScripts_CarryTheirLicence(string name, string creates)
    {
        // The text is fetched by file name, and the checks below are ordinal, so case and spacing
        // must match exactly.
        var script = MembershipSchema.Script(name);

        Assert.Contains("Copyright (c) .NET Foundation", script, StringComparison.Ordinal);
        Assert.Contains("Permission is hereby granted, free of charge", script, StringComparison.Ordinal);
        Assert.Contains("CREATE TABLE IF NOT EXISTS " + creates, script, StringComparison.Ordinal);
    }
}
