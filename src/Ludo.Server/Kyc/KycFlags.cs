/*
 * Reads from the user's KYC record whether the PAN and the Aadhaar are approved, without tracking
 * the row.
 */
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Kyc;

/// <summary>The profile's KYC flags, read where the profile is built.</summary>
public static class KycFlags
{
    public static async Task<(bool Pan, bool Aadhaar)> ReadAsync(LudoStore store, string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var record = await db.KycRecords.AsNoTracking().Where(k => k.UserId == userId)
            .Select(k => new { k.PanStatus, k.AadhaarStatus }).FirstOrDefaultAsync(cancellationToken);
        // Without a record both comparisons are null against Approved, giving (false, false);
        // Pending and Rejected also count as false.
        return (record?.PanStatus == CheckStatus.Approved, record?.AadhaarStatus == CheckStatus.Approved);
    }
}
