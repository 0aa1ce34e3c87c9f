using Ludo.Wire.Updates;

namespace Ludo.Client.App;

/// <summary>
/// Versions compared part by part as whole numbers, so "1.10" is newer than "1.9" (read as decimal numbers it
/// would be older). Missing parts count as 0: "2" equals "2.0".
/// </summary>
public static class AppVersionOrder
{
    /// <summary>Below, at or above zero as <paramref name="a"/> is older, equal or newer; null when either is not a version.</summary>
    public static int? Compare(string? a, string? b) => BuildVersion.Compare(a, b);

    /// <summary>True only when <paramref name="published"/> is a version and newer than <paramref name="build"/>.</summary>
    public static bool IsNewer(string? published, string? build) => BuildVersion.IsNewer(published, build);
}
