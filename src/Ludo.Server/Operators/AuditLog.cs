using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Operators;

/// <summary>
/// The record of every change made by an operator. Records are only ever added, in the same save as the change they
/// describe, so a change and its record stand or fall together; nothing in the console edits or deletes one.
/// </summary>
public sealed class AuditLog(LudoClock clock)
{
    public const int PageSize = 50;

    /// <summary>Adds the record to <paramref name="db"/>'s next save.</summary>
    public void Add(LudoDbContext db, string who, string action, string target, string? before, string? after) =>
        db.Add(new AuditRecord
        {
            AtUtc = clock.GetUtcNow().UtcDateTime,
            Operator = Cut(who, OperatorAccount.MaxNameLength)!,
            Action = Cut(action, 64)!,
            Target = Cut(target, 200)!,
            Before = Cut(before, AuditRecord.MaxTextLength),
            After = Cut(after, AuditRecord.MaxTextLength),
        });

    /// <summary>Newest first, one page, optionally only the records about one target or by one operator.</summary>
    public static async Task<(List<AuditRecord> Page, int Total)> ListAsync(LudoDbContext db, string? filter, int page, CancellationToken cancellationToken)
    {
        var query = db.Set<AuditRecord>().AsNoTracking();
        if (!string.IsNullOrWhiteSpace(filter))
        {
            var f = filter.Trim();
            query = query.Where(a => a.Target.Contains(f) || a.Operator == f || a.Action.StartsWith(f));
        }
        var total = await query.CountAsync(cancellationToken);
        var rows = await query.OrderByDescending(a => a.Id).Skip(Math.Max(0, page) * PageSize).Take(PageSize).ToListAsync(cancellationToken);
        return (rows, total);
    }

    private static string? Cut(string? text, int max) => text is null || text.Length <= max ? text : text[..max];
}
