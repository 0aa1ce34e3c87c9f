/*
 * Stores what each user's clients report about their device and position, one row per report, and
 * reads it back newest first. Both ReportAsync overloads insert a row and then delete that user's
 * rows beyond the limit, so trimming happens only as part of a write. Row ids serve as the order
 * of arrival: the trim and the reads sort by Id, not by ReceivedUtc. Each query or write opens its
 * own context, so no entity state is carried from one call to the next.
 */
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Http;

/// <summary>
/// The device reports and locations each user's clients post, kept in the store so that every node and every restart
/// sees them. They inform support and the region check, and are not money. Each user keeps only the latest few of
/// each kind: a client that posts in a loop cannot grow the store.
/// </summary>
public sealed class DeviceRegistry(LudoStore store)
{
    public const int MaxDeviceReportsPerUser = 16;
    public const int MaxLocationsPerUser = 32;

    public async Task ReportAsync(string userId, DeviceReport report, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        db.DeviceReports.Add(new UserDeviceReport
        {
            UserId = userId,
            Installer = Clip(report.Installer),
            DeviceModel = Clip(report.DeviceModel),
            DeviceName = Clip(report.DeviceName),
            Os = Clip(report.Os),
            Width = report.Width,
            Height = report.Height,
            AppVersion = Clip(report.AppVersion),
            ReceivedUtc = report.ReceivedUtc,
        });
        // The new row is saved first so that the query below counts it. The trim is a separate
        // step: if it is cancelled or fails, the report stays and the user's next report removes
        // the surplus.
        await db.SaveChangesAsync(cancellationToken);
        // Finds the oldest row to keep by skipping the 15 newest. With ids 1 to 17 this yields 2,
        // so the delete removes row 1 and 16 rows remain.
        var oldest = await db.DeviceReports.Where(r => r.UserId == userId).OrderByDescending(r => r.Id)
            .Skip(MaxDeviceReportsPerUser - 1).Select(r => r.Id).FirstOrDefaultAsync(cancellationToken);
        // Zero is what FirstOrDefaultAsync gives when the user has fewer than 16 rows; nothing is
        // deleted then.
        if (oldest > 0)
            await db.DeviceReports.Where(r => r.UserId == userId && r.Id < oldest).ExecuteDeleteAsync(cancellationToken);
    }

    public async Task ReportAsync(string userId, LocationReport report, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        db.Locations.Add(new UserLocationReport { UserId = userId, Latitude = report.Latitude, Longitude = report.Longitude, ReceivedUtc = report.ReceivedUtc });
        await db.SaveChangesAsync(cancellationToken);
        // The same trim with a limit of 32: for ids 1 to 33 it skips the 31 newest and yields 2,
        // so row 1 goes.
        var oldest = await db.Locations.Where(l => l.UserId == userId).OrderByDescending(l => l.Id)
            .Skip(MaxLocationsPerUser - 1).Select(l => l.Id).FirstOrDefaultAsync(cancellationToken);
        if (oldest > 0)
            await db.Locations.Where(l => l.UserId == userId && l.Id < oldest).ExecuteDeleteAsync(cancellationToken);
    }

    /// <summary>The user's device reports, newest first.</summary>
    public async Task<IReadOnlyList<DeviceReport>> DevicesOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.DeviceReports.AsNoTracking().Where(r => r.UserId == userId).OrderByDescending(r => r.Id).ToListAsync(cancellationToken);
        return rows.Select(r => new DeviceReport(r.Installer, r.DeviceModel, r.DeviceName, r.Os, r.Width, r.Height, r.AppVersion, r.ReceivedUtc)).ToList();
    }

    /// <summary>The user's positions, newest first.</summary>
    public async Task<IReadOnlyList<LocationReport>> LocationsOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.Locations.AsNoTracking().Where(l => l.UserId == userId).OrderByDescending(l => l.Id).ToListAsync(cancellationToken);
        return rows.Select(l => new LocationReport(l.Latitude, l.Longitude, l.ReceivedUtc)).ToList();
    }

    /// <summary>
    /// Loads the user's kept reports and takes the newest; null when there are none.
    /// </summary>
    public async Task<DeviceReport?> DeviceOfAsync(string userId, CancellationToken cancellationToken = default) =>
        (await DevicesOfAsync(userId, cancellationToken)).FirstOrDefault();

    public async Task<LocationReport?> LocationOfAsync(string userId, CancellationToken cancellationToken = default) =>
        (await LocationsOfAsync(userId, cancellationToken)).FirstOrDefault();

    /// <summary>
    /// Null becomes empty text, and overlong text is cut, counted in UTF-16 units, so a long value
    /// shortens the report instead of losing it.
    /// </summary>
    private static string Clip(string? value) =>
        value is null ? string.Empty : value.Length <= UserDeviceReport.MaxTextLength ? value : value[..UserDeviceReport.MaxTextLength];
}

public sealed record DeviceReport(string Installer, string DeviceModel, string DeviceName, string Os, int Width, int Height, string AppVersion, DateTime ReceivedUtc);

public sealed record LocationReport(double Latitude, double Longitude, DateTime ReceivedUtc);
