using System.Text.Json;
using Ludo.Rules;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Game;

/// <summary>
/// Dice the players can check: each game draws from <see cref="FairDraws"/> on a fresh server seed, whose hash is
/// sent with the hand's id before the first draw together with every player's seed; the seed itself comes with the
/// results. The game's record (commitment, seeds, draws) is kept in the data folder for the operator and the checking
/// tool. A table given a seeded source (tests that replay a game) keeps drawing from it.
/// </summary>
public sealed partial class LudoTable
{
    private const int MaxClientSeedLength = 64;

    private FairDraws? fair;
    private (string? Seed, List<FairDrawModel>? Draws)? revealed;

    /// <summary>Where this hand's draws come from.</summary>
    private IRandomSource Dice => fair ?? Recorded;

    /// <summary>A client's own seed from GAME_INIT: letters, digits, '-' and '_', at most 64; anything else is ignored.</summary>
    private static void TakeClientSeed(TablePlayer player, JObject data)
    {
        var seed = (data["ClientSeed"] as JValue)?.Value as string;
        if (seed is { Length: > 0 and <= MaxClientSeedLength } && seed.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            player.ClientSeed = seed;
    }

    /// <summary>Commits to this hand's server seed; players without a seed of their own are given one.</summary>
    private void CommitDice(IReadOnlyList<TablePlayer> seated)
    {
        if (services.Dice is not SecureRandomSource)
        {
            fair = null;
            return;
        }
        revealed = null;
        foreach (var player in seated.Where(p => p.ClientSeed.Length == 0))
            player.ClientSeed = FairDraws.NewClientSeed();
        fair = new FairDraws(FairDraws.NewServerSeed(), seated.OrderBy(p => p.Seat).Select(p => p.ClientSeed));
    }

    private HandIdDataModel HandStart() => new()
    {
        HandId = HandId,
        DiceCommitment = fair?.Commitment,
        ClientSeeds = fair is null ? null : [.. players.Where(p => p.InGame).OrderBy(p => p.Seat).Select(p => new SeatSeedModel { Pos = p.Seat, Seed = p.ClientSeed })],
    };

    /// <summary>The reveal, with every draw of the hand, for the results; the record for the operator is kept the first time.</summary>
    private (string? Seed, List<FairDrawModel>? Draws) Reveal()
    {
        if (revealed is { } done)
            return done;
        if (fair is null)
            return (null, null);
        var draws = fair.Draws.Select(d => new FairDrawModel { Index = d.Index, Min = d.MinInclusive, Max = d.MaxExclusive, Value = d.Value }).ToList();
        SaveFairnessRecord(draws);
        revealed = (fair.ServerSeedHex, draws);
        return revealed.Value;
    }

    private void SaveFairnessRecord(List<FairDrawModel> draws)
    {
        if (services.FairnessFolder is not { Length: > 0 } folder || fair is null)
            return;
        try
        {
            Directory.CreateDirectory(folder);
            var record = new FairnessRecord
            {
                HandId = HandId,
                RoomId = room.RoomId,
                Commitment = fair.Commitment,
                ServerSeed = fair.ServerSeedHex,
                ClientSeeds = [.. fair.ClientSeeds],
                Draws = draws,
            };
            // Hand ids are the room's first characters and a number: no path can come out of them, but the name is
            // checked all the same.
            var name = new string([.. HandId.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-')]) + ".json";
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, JsonSerializer.Serialize(record, FairnessRecord.Json));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFairnessNotSaved(room.RoomId, HandId, e.Message);
        }
    }

    [LoggerMessage(LogLevel.Warning, "The dice record of room {RoomId} hand {HandId} could not be kept: {Reason}")]
    private partial void LogFairnessNotSaved(string roomId, string handId, string reason);
}
