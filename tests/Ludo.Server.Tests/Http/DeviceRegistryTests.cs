/*
 * Checks that device and location reports are kept up to a limit per user, come back newest first
 * and outlive the store that wrote them. PostAndReadBackAsync holds the whole scenario, and the
 * two tests run it on SQLite and on PostgreSQL. It writes through one LudoStore, disposes it, and
 * reads through a second one with the same settings, so the results must come from the database
 * and not from memory.
 */
using Ludo.Server.Http;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Postgres;
using Ludo.Server.Users;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Http;

public sealed class DeviceRegistryTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static readonly DateTime Start = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The number shows up in several members, so two reports with different numbers are never
    /// equal and a comparison tells exactly which report came back.
    /// </summary>
    private static DeviceReport Device(int i) => new("store", "Model " + i, "Phone", "Android 14", 1080, 1920 + i, "1." + i, Start.AddMinutes(i));

    private static LocationReport Location(int i) => new(12 + (i / 1000.0), 77.5, Start.AddMinutes(i));

    /// <summary>Posts more reports than a user keeps, for two users, then reads them on a second store over the same database.</summary>
    private static async Task PostAndReadBackAsync(StoreSettings settings)
    {
        // The block disposes the first store before the second is opened. Only the first one
        // migrates; the second relies on the schema already being there.
        using (var first = new LudoStore(settings))
        {
            await first.MigrateAsync(Cancel);
            var sessions = new SessionService(first, LudoClock.System, NullLogger<SessionService>.Instance);
            await sessions.IssueAsync("busy", cancellationToken: Cancel);
            await sessions.IssueAsync("quiet", cancellationToken: Cancel);
            var registry = new DeviceRegistry(first);
            // Sends reports 0 to the maximum plus 4, five too many. Numbers 0 to 4 must be
            // dropped, so Device(5) is the oldest one left.
            for (var i = 0; i < DeviceRegistry.MaxDeviceReportsPerUser + 5; i++)
                await registry.ReportAsync("busy", Device(i), Cancel);
            for (var i = 0; i < DeviceRegistry.MaxLocationsPerUser + 3; i++)
                await registry.ReportAsync("busy", Location(i), Cancel);
            await registry.ReportAsync("quiet", Device(100), Cancel);
            // The installer text of 500 characters must come back cut to MaxTextLength. This
            // report carries an earlier time than Device(100) but is posted later, and it is
            // expected first: the order follows arrival, not the reported time.
            await registry.ReportAsync("quiet", new DeviceReport(new string('x', 500), "", "", "", 0, 0, "", Start), Cancel);
        }

        using var second = new LudoStore(settings);
        var reread = new DeviceRegistry(second);
        var devices = await reread.DevicesOfAsync("busy", Cancel);
        var locations = await reread.LocationsOfAsync("busy", Cancel);
        var quiet = await reread.DevicesOfAsync("quiet", Cancel);

        Assert.Equal(DeviceRegistry.MaxDeviceReportsPerUser, devices.Count);
        Assert.Equal(Device(DeviceRegistry.MaxDeviceReportsPerUser + 4), devices[0]);
        Assert.Equal(Device(5), devices[^1]);
        Assert.Equal(DeviceRegistry.MaxLocationsPerUser, locations.Count);
        // The single-location query must return the last one posted, number maximum plus 2.
        Assert.Equal(Location(DeviceRegistry.MaxLocationsPerUser + 2), await reread.LocationOfAsync("busy", Cancel));
        Assert.Equal(2, quiet.Count);
        Assert.Equal(UserDeviceReport.MaxTextLength, quiet[0].Installer.Length);
        Assert.Equal(Device(100), quiet[1]);
        Assert.Null(await reread.DeviceOfAsync("nobody", Cancel));
    }

    [Fact]
    public async Task Reports_AreStoredBoundedPerUser_NewestFirst_AndSurviveARestart_OnSqlite()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-devices-" + Guid.NewGuid().ToString("N"));
        try
        {
            await PostAndReadBackAsync(StoreSettings.Resolve(null, folder));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the stores are
            // disposed, which would make deleting the folder fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Reports_AreStoredBoundedPerUser_NewestFirst_AndSurviveARestart_OnPostgres()
    {
        // The database is declared before the scenario runs, so it is disposed only after both
        // stores have been closed.
        await using var database = await TestDatabase.CreateAsync(Cancel);
        await PostAndReadBackAsync(StoreSettings.Resolve(database.ConnectionString, dataFolder: "/unused"));
    }
}
