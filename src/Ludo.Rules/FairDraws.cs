using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Rules;

/// <summary>One draw of a game: its number, its range and the value it gave.</summary>
public readonly record struct FairDraw(int Index, int MinInclusive, int MaxExclusive, int Value);

/// <summary>
/// Draws a player can check. The server commits to a secret seed by publishing its SHA-256 before the first draw;
/// every player adds a seed of their own. Draw n is read from HMAC-SHA256(server seed, the players' seeds in seat
/// order joined with "," + ":" + n), a 32-bit word at a time, by rejection sampling, so no value of a range is more
/// likely than another. When the game ends the server seed is revealed and anyone can work every draw out again.
/// </summary>
public sealed class FairDraws : IRandomSource
{
    private readonly byte[] serverSeed;
    private readonly string clientSeeds;
    private readonly List<FairDraw> draws = [];

    public FairDraws(byte[] serverSeed, IEnumerable<string> clientSeedsInSeatOrder)
    {
        ArgumentNullException.ThrowIfNull(serverSeed);
        this.serverSeed = [.. serverSeed];
        ClientSeeds = [.. clientSeedsInSeatOrder];
        clientSeeds = Join(ClientSeeds);
        Commitment = CommitmentOf(serverSeed);
    }

    /// <summary>A fresh 32-byte server seed from the operating system's generator.</summary>
    public static byte[] NewServerSeed() => RandomNumberGenerator.GetBytes(32);

    /// <summary>A seed for a player who sent none.</summary>
    public static string NewClientSeed() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>Hex SHA-256 of the server seed: what the players are told before the first draw.</summary>
    public string Commitment { get; }

    public IReadOnlyList<string> ClientSeeds { get; }

    /// <summary>The server seed in hex, for the reveal once the game is over.</summary>
    public string ServerSeedHex => Convert.ToHexString(serverSeed).ToLowerInvariant();

    public IReadOnlyList<FairDraw> Draws => draws;

    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var value = Draw(serverSeed, clientSeeds, draws.Count, minInclusive, maxExclusive);
        draws.Add(new FairDraw(draws.Count, minInclusive, maxExclusive, value));
        return value;
    }

    public static string CommitmentOf(byte[] serverSeed) => Convert.ToHexString(SHA256.HashData(serverSeed)).ToLowerInvariant();

    /// <summary>Draw <paramref name="index"/> of a game: a uniform value in [min, max).</summary>
    public static int Draw(byte[] serverSeed, string joinedClientSeeds, int index, int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var range = (uint)((long)maxExclusive - minInclusive);
        // The largest multiple of the range a word can hold: words at or above it are passed over.
        var limit = uint.MaxValue - (uint)(((ulong)uint.MaxValue + 1) % range);
        Span<byte> digest = stackalloc byte[32];
        for (var round = 0; ; round++)
        {
            var message = joinedClientSeeds + ":" + index.ToString(CultureInfo.InvariantCulture)
                + (round == 0 ? "" : ":" + round.ToString(CultureInfo.InvariantCulture));
            HMACSHA256.HashData(serverSeed, Encoding.UTF8.GetBytes(message), digest);
            for (var w = 0; w < 8; w++)
            {
                var word = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(digest[(w * 4)..]);
                if (word <= limit)
                    return (int)(minInclusive + word % range);
            }
        }
    }

    public static string Join(IEnumerable<string> clientSeedsInSeatOrder) => string.Join(",", clientSeedsInSeatOrder);

    /// <summary>
    /// Checks a game's draws against its reveal: the seed must hash to the commitment, and every draw, in order, must be
    /// the value the seeds give for its number and range. Gives the index of the first draw that fails (-1: none),
    /// or says the seed does not match its commitment.
    /// </summary>
    public static FairCheck Verify(string commitment, string serverSeedHex, IEnumerable<string> clientSeedsInSeatOrder, IReadOnlyList<FairDraw> gameDraws)
    {
        byte[] seed;
        try
        {
            seed = Convert.FromHexString(serverSeedHex);
        }
        catch (FormatException)
        {
            return new FairCheck(false, SeedMatches: false, FirstBadDraw: -1);
        }
        if (!string.Equals(CommitmentOf(seed), commitment, StringComparison.OrdinalIgnoreCase))
            return new FairCheck(false, SeedMatches: false, FirstBadDraw: -1);
        var joined = Join(clientSeedsInSeatOrder);
        for (var i = 0; i < gameDraws.Count; i++)
        {
            var d = gameDraws[i];
            if (d.Index != i || d.Value != Draw(seed, joined, i, d.MinInclusive, d.MaxExclusive))
                return new FairCheck(false, SeedMatches: true, FirstBadDraw: i);
        }
        return new FairCheck(true, SeedMatches: true, FirstBadDraw: -1);
    }
}

/// <summary>What <see cref="FairDraws.Verify"/> found.</summary>
public readonly record struct FairCheck(bool Verified, bool SeedMatches, int FirstBadDraw);
