using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Content;

/// <summary>The recorded results of finished games: written by the rooms, read as history pages and statistics.</summary>
public sealed partial class GameResults(LudoStore store, ILogger<GameResults> logger)
{
    public const int PageSize = 20;

    /// <summary>
    /// Writes the rows of one finished game. A replay (the same room, hand and user) writes nothing again, so a room
    /// restored after a crash cannot count a game twice.
    /// </summary>
    public async Task RecordAsync(IReadOnlyList<GameResult> rows, CancellationToken cancellationToken = default)
    {
        if (rows.Count == 0)
            return;
        var room = rows[0].RoomId;
        var hand = rows[0].Hand;
        await using var db = store.CreateDbContext();
        var users = rows.Select(r => r.UserId).ToList();
        var known = await db.GameResults.AsNoTracking()
            .Where(r => r.RoomId == room && r.Hand == hand && users.Contains(r.UserId))
            .Select(r => r.UserId)
            .ToListAsync(cancellationToken);
        var fresh = rows.Where(r => !known.Contains(r.UserId)).ToList();
        if (fresh.Count == 0)
            return;
        db.GameResults.AddRange(fresh);
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException e)
        {
            // Another node wrote the same game first; its rows are the same facts.
            LogDuplicate(e, room, hand);
        }
    }

    /// <summary>One page (from 1) of the user's games of one kind, newest first.</summary>
    public async Task<List<GameDetails>> HistoryAsync(string userId, GameWinType winType, int page, CancellationToken cancellationToken = default)
    {
        var skip = (Math.Max(1, page) - 1) * PageSize;
        await using var db = store.CreateDbContext();
        var rows = await db.GameResults.AsNoTracking()
            .Where(r => r.UserId == userId && r.WinType == winType)
            .OrderByDescending(r => r.EndedUtc).ThenByDescending(r => r.Id)
            .Skip(skip).Take(PageSize)
            .ToListAsync(cancellationToken);
        return [.. rows.Select(Details)];
    }

    /// <summary>The user's statistics as the table and the profile show them.</summary>
    public async Task<HudDataModel> StatisticsAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.GameResults.AsNoTracking()
            .Where(r => r.UserId == userId)
            .GroupBy(r => r.WinType)
            .Select(g => new { WinType = g.Key, Games = g.Count(), Wins = g.Count(r => r.Rank == 1), Earned = g.Sum(r => r.Prize) })
            .ToListAsync(cancellationToken);
        int Wins(GameWinType type) => rows.Where(r => r.WinType == type).Sum(r => r.Wins);
        var games = rows.Sum(r => r.Games);
        var won = rows.Sum(r => r.Wins);
        return new HudDataModel
        {
            Earnings = Coins(rows.Sum(r => r.Earned)),
            GWon = Count(won),
            // A whole percentage: screens put the "%" after it.
            WinR = Count(games == 0 ? 0 : (int)Math.Round(won * 100.0 / games, MidpointRounding.AwayFromZero)),
            TwoPWin = Count(Wins(GameWinType.TWO_PLAYER)),
            FourPWin = Count(Wins(GameWinType.FOUR_PLAYER)),
            PvtTblWin = Count(Wins(GameWinType.PRIVATE)),
        };
    }

    /// <summary>Copies the user's statistics into a profile answer.</summary>
    public async Task FillProfileAsync(UserProfileModel profile, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(profile.UserId))
            return;
        var stats = await StatisticsAsync(profile.UserId, cancellationToken);
        profile.Earnings = stats.Earnings;
        profile.GWon = stats.GWon;
        profile.WinR = stats.WinR;
        profile.TwoPWin = stats.TwoPWin;
        profile.FourPWin = stats.FourPWin;
        profile.PvtTblWin = stats.PvtTblWin;
    }

    /// <summary>Which history a table's games belong to: private tables by themselves, public ones by their size.</summary>
    public static GameWinType KindOf(bool isPublic, int players) =>
        !isPublic ? GameWinType.PRIVATE : players <= 2 ? GameWinType.TWO_PLAYER : GameWinType.FOUR_PLAYER;

    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.CLASSIC => "Classic",
        GameMode.QUICK => "Quick",
        GameMode.TWOGOTI => "Two Goti",
        GameMode.TURBO => "Turbo",
        GameMode.CLASSICFIXTIME => "Timer",
        GameMode.TOURNAMENT => "Tournament",
        GameMode.SHOLOGUTI => "Sholo Guti",
        _ => mode.ToString(),
    };

    private static GameDetails Details(GameResult row)
    {
        var ended = DateTime.SpecifyKind(row.EndedUtc, DateTimeKind.Utc).ToString("dd MMM yyyy HH:mm", CultureInfo.InvariantCulture);
        return new GameDetails
        {
            Game = ModeName(row.Mode),
            UserId = row.UserId,
            Bet = Coins(row.Fee),
            WinRank = Count(row.Rank),
            WinAmt = Coins(row.Prize),
            Date = ended,
            WinDate = ended,
        };
    }

    private static string Coins(long minor) => LedgerAccounts.ToCoins(minor).ToString("0.##", CultureInfo.InvariantCulture);

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    [LoggerMessage(LogLevel.Information, "Results of room {RoomId} hand {Hand} were already written.")]
    private partial void LogDuplicate(Exception exception, string roomId, int hand);
}
