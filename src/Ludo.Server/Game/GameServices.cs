using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>What every table of a node shares: options, the bet table, the ledger, the dice and the player records.</summary>
public sealed class GameServices(LudoGameOptions options, BetTable bets, MoneyLedger ledger, LudoStore store, IRandomSource dice, ILoggerFactory loggers)
{
    public LudoGameOptions Options { get; } = options;

    public BetTable Bets { get; } = bets;

    public MoneyLedger Ledger { get; } = ledger;

    public IRandomSource Dice { get; } = dice;

    public ILoggerFactory Loggers { get; } = loggers;

    /// <summary>Phrases and emoji the tables offer; none where the node was built without them.</summary>
    public Chat.ChatCatalog? Chat { get; init; }

    /// <summary>Where each hand's dice record (commitment, seeds, draws) is kept; none: not kept.</summary>
    public string? FairnessFolder { get; init; }

    /// <summary>Where finished games are recorded; none where the node was built without them.</summary>
    public Content.GameResults? Results { get; init; }

    /// <summary>The user's statistics as JSON text for the seat's record; empty where no results are kept.</summary>
    public async Task<string> HudDataOfAsync(string userId) =>
        Results is null ? string.Empty : Ludo.Wire.Json.WireJson.Serialize(await Results.StatisticsAsync(userId));
    /// <summary>Where paid play is not allowed; none where the node was built without the payments.</summary>
    public Payments.RegionRules? Regions { get; init; }

    /// <summary>Where entries' scores and the month's points go; none where the node runs no tournaments.</summary>
    public Tournaments.ITournamentTables? Tournaments { get; init; }

    /// <summary>The display name the server holds for a user; the client's profile is not asked.</summary>
    public async Task<string> NameOfAsync(string userId)
    {
        await using var db = store.CreateDbContext();
        var name = await db.Users.AsNoTracking().Where(u => u.UserId == userId).Select(u => u.UName).FirstOrDefaultAsync();
        return string.IsNullOrWhiteSpace(name) ? userId : name;
    }

    /// <summary>The picture a user's seat shows, as their profile holds it; "1" (the first built-in one) without accounts.</summary>
    public Func<string, Task<string>>? PictureOf { get; init; }

    public async Task<string> PictureOfAsync(string userId) => PictureOf is null ? "1" : await PictureOf(userId);

    public TimeSpan Paced(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds * Options.Pacing));
}
