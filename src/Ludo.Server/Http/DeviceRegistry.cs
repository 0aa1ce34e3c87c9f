using System.Collections.Concurrent;

namespace Ludo.Server.Http;

/// <summary>The last device report and location of each user on this node; they inform support and are not money.</summary>
public sealed class DeviceRegistry
{
    private readonly ConcurrentDictionary<string, DeviceReport> devices = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LocationReport> locations = new(StringComparer.Ordinal);

    public void Report(string userId, DeviceReport report) => devices[userId] = report;

    public void Report(string userId, LocationReport report) => locations[userId] = report;

    public DeviceReport? DeviceOf(string userId) => devices.TryGetValue(userId, out var report) ? report : null;

    public LocationReport? LocationOf(string userId) => locations.TryGetValue(userId, out var report) ? report : null;
}

public sealed record DeviceReport(string Installer, string DeviceModel, string DeviceName, string Os, int Width, int Height, string AppVersion, DateTime ReceivedUtc);

public sealed record LocationReport(double Latitude, double Longitude, DateTime ReceivedUtc);
