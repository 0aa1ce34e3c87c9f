namespace Ludo.Rules;

/// <summary>Dice statistics of one player at a local table; lives as long as the table.</summary>
public struct DiceInfoData
{
    /// <summary>Rolls given so far, including the one being chosen.</summary>
    public int TurnCount;
    public int SixCount;
    /// <summary>Rolls in a row without a six while the player had no pawn on the board.</summary>
    public int LastNon6Turn;
}

/// <summary>Which list a weighted local draw used; kept so tests and logs can tell.</summary>
public enum DiceList
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    E = 4,
}

/// <summary>
/// Dice values. Local tables draw from five fixed lists steered by the player's share of sixes
/// (<see cref="GetDiceValue"/>); online tables roll uniformly from the server's secure source
/// (<see cref="RollUniform"/>). Both honour an even/odd choice.
/// </summary>
public static class Dice
{
    private static readonly int[] listA = [6, 6, 4, 6, 5, 6, 6, 1, 6, 2, 3, 6];
    private static readonly int[] listB = [6, 4, 6, 5, 6, 1, 6, 2, 3, 6];
    private static readonly int[] listC = [1, 6, 2, 4, 6, 5, 3, 6];
    private static readonly int[] listD = [2, 6, 5, 1, 4, 6, 3];
    private static readonly int[] listE = [1, 2, 1, 3, 2, 4, 3, 5, 4, 6, 5];

    public const int MaxListLength = 12;

    public static ReadOnlySpan<int> List(DiceList list) => list switch
    {
        DiceList.A => listA,
        DiceList.B => listB,
        DiceList.C => listC,
        DiceList.D => listD,
        _ => listE,
    };

    /// <summary>
    /// The list a local roll is drawn from, and whether the roll counts towards <see cref="DiceInfoData.LastNon6Turn"/>.
    /// Expects <see cref="DiceInfoData.TurnCount"/> already to include this roll.
    /// </summary>
    public static DiceList ChooseList(in DiceInfoData info, bool stuck, out bool countsTowardsNon6)
    {
        countsTowardsNon6 = stuck;
        if (stuck) return info.LastNon6Turn >= 3 ? DiceList.A : DiceList.B;
        int share = info.TurnCount <= 0 ? 0 : info.SixCount * 100 / info.TurnCount;
        return share switch
        {
            0 => DiceList.B,
            <= 5 => DiceList.C,
            <= 15 => DiceList.D,
            _ => DiceList.E,
        };
    }

    /// <summary>
    /// The weighted local roll of a player whose four path indices are <paramref name="positions"/>.
    /// A player with no pawn on the board (also one whose pawns are all home) is "stuck" and drawn
    /// towards sixes; <paramref name="knownSeat"/> false treats the player as stuck too.
    /// The last entry of the chosen list is never drawn; that skew is part of the tuned odds.
    /// </summary>
    public static int GetDiceValue(ref DiceInfoData info, ReadOnlySpan<int> positions, IRandomSource random,
        NumberChoice choice = NumberChoice.ALL, bool knownSeat = true)
    {
        info.TurnCount += 1;
        ulong board = BoardCells(positions);

        // "No pawn on the board" directly: the share "onBoard x 100 / (4 - finished)" is zero exactly then, and
        // dividing would fail once every pawn is home.
        bool stuck = !knownSeat || board == 0;
        var list = ChooseListFast(info, stuck, out bool countsTowardsNon6);

        // The filters of FilterValues as a set of the values 1-6; the entries a set lets through are looked up, not
        // counted and copied per roll.
        int chosen = ChoiceValues(choice);
        int allowed = chosen & ~(int)(MergingDistances(board) >> 1);
        int count = Draws.Count(list, allowed);
        if (count == 0)
        {
            allowed = chosen;
            count = Draws.Count(list, allowed);
        }
        if (count == 0)
        {
            allowed = AllValues;
            count = Draws.Count(list, allowed);
        }
        int value = Draws.Entry(list, allowed, count == 1 ? 0 : random.Next(0, count - 1));

        if (value == 6)
        {
            info.SixCount += 1;
            info.LastNon6Turn = 0;
        }
        else if (countsTowardsNon6)
        {
            info.LastNon6Turn += 1;
        }
        return value;
    }

    /// <summary><see cref="ChooseList"/> without its division, for the counts a game keeps (never negative).</summary>
    private static DiceList ChooseListFast(in DiceInfoData info, bool stuck, out bool countsTowardsNon6)
    {
        if (stuck || info.SixCount < 0 || info.TurnCount <= 0) return ChooseList(info, stuck, out countsTowardsNon6);
        countsTowardsNon6 = false;
        // share = sixes x 100 / turns, rounded down, is at most k exactly when sixes x 100 < (k + 1) x turns.
        long sixes = info.SixCount * 100L, turns = info.TurnCount;
        if (sixes < turns) return DiceList.B;
        if (sixes < 6 * turns) return DiceList.C;
        if (sixes < 16 * turns) return DiceList.D;
        return DiceList.E;
    }

    /// <summary>
    /// Copies <paramref name="list"/> (values 1-6) into <paramref name="destination"/> without the values that would
    /// land a pawn on another own pawn on an unsafe cell ahead of it, and without the values the
    /// even/odd choice excludes. When nothing would remain the filters fall back, first to the
    /// even/odd one alone, then to the whole list, so a roll always has a value.
    /// </summary>
    public static int FilterValues(ReadOnlySpan<int> list, ReadOnlySpan<int> positions, NumberChoice choice, Span<int> destination)
    {
        // Both filters as bit sets over the values 1-6, worked out once per roll rather than once per list entry.
        long chosen = ChoiceMask(choice);
        long allowed = chosen & ~(long)MergingDistances(BoardCells(positions));
        int count = 0;
        foreach (int v in list)
        {
            if ((allowed >> v & 1) != 0) destination[count++] = v;
        }
        if (count > 0) return count;
        foreach (int v in list)
        {
            if ((chosen >> v & 1) != 0) destination[count++] = v;
        }
        if (count > 0) return count;
        list.CopyTo(destination);
        return list.Length;
    }

    /// <summary>The un-merge filter alone, as the table logs it.</summary>
    public static int GetUnMergeDiceNumber(ReadOnlySpan<int> list, ReadOnlySpan<int> positions, Span<int> destination) =>
        FilterValues(list, positions, NumberChoice.ALL, destination);

    /// <summary>Whether some own pawn would land exactly on another own pawn standing on an unsafe cell ahead of it.</summary>
    public static bool IsMergingDistance(int distance, ReadOnlySpan<int> positions) =>
        (uint)distance < 64 && (MergingDistances(BoardCells(positions)) >> distance & 1) != 0;

    /// <summary>The cells of a seat's pawns on the board (neither in the yard nor in the win box) as a bit set of path indices.</summary>
    private static ulong BoardCells(ReadOnlySpan<int> positions)
    {
        // Only a seat's four pawns count, as in the positions of one seat.
        ulong board = 0;
        int n = 0;
        foreach (int p in positions)
        {
            if ((uint)p < Board.TotalPosition && n++ < Board.PawnsPerSeat) board |= 1UL << p;
        }
        return board;
    }

    /// <summary>Bit d set when some own pawn on the board is d cells behind another own pawn on an unsafe cell.</summary>
    private static ulong MergingDistances(ulong board)
    {
        // Each board pawn adds the distances to the unsafe ones ahead of it in one shift.
        ulong ahead = board & ~Board.SafeCellBits;
        ulong mask = 0;
        for (ulong rest = board; rest != 0; rest &= rest - 1)
        {
            mask |= ahead >> System.Numerics.BitOperations.TrailingZeroCount(rest);
        }
        // Bit 0 would be a pawn ahead of itself.
        return mask & ~1UL;
    }

    /// <summary>The values an even/odd choice allows, as bits 1-6.</summary>
    private static long ChoiceMask(NumberChoice choice) => choice switch
    {
        NumberChoice.EVEN => 0b1010100,
        NumberChoice.ODD => 0b0101010,
        _ => 0b1111110,
    };

    private const int AllValues = 0b111111;

    /// <summary>The values an even/odd choice allows, value v as bit v - 1.</summary>
    private static int ChoiceValues(NumberChoice choice) => choice switch
    {
        NumberChoice.EVEN => 0b101010,
        NumberChoice.ODD => 0b010101,
        _ => AllValues,
    };

    /// <summary>
    /// For each list and each set of allowed values (value v as bit v - 1): how many of the list's entries the set
    /// lets through, and which, in list order. Worked out once, so a roll looks its entry up.
    /// </summary>
    private static class Draws
    {
        private const int Sets = AllValues + 1;
        private const int Stride = 16;
        private static readonly byte[] table = Build();

        public static int Count(DiceList list, int allowed) => table[((int)list * Sets + allowed) * Stride];

        /// <summary>The k-th (0-based) entry the set lets through; the list's first entry when there is no such entry.</summary>
        public static int Entry(DiceList list, int allowed, int k)
        {
            int at = ((int)list * Sets + allowed) * Stride;
            return (uint)k < table[at] ? table[at + 1 + k] : List(list)[0];
        }

        private static byte[] Build()
        {
            var built = new byte[((int)DiceList.E + 1) * Sets * Stride];
            for (int l = 0; l <= (int)DiceList.E; l++)
            {
                var list = List((DiceList)l);
                for (int set = 0; set < Sets; set++)
                {
                    int at = (l * Sets + set) * Stride;
                    foreach (int v in list)
                    {
                        if ((set >> (v - 1) & 1) != 0) built[at + 1 + built[at]++] = (byte)v;
                    }
                }
            }
            return built;
        }
    }

    public static bool MatchesChoice(int value, NumberChoice choice) => choice switch
    {
        NumberChoice.EVEN => value % 2 == 0,
        NumberChoice.ODD => value % 2 == 1,
        _ => true,
    };

    /// <summary>A fair roll 1-6 (online tables), limited to even or odd values by the powerup.</summary>
    public static int RollUniform(IRandomSource random, NumberChoice choice = NumberChoice.ALL) => choice switch
    {
        NumberChoice.EVEN => 2 * random.Next(1, 4),
        NumberChoice.ODD => 2 * random.Next(0, 3) + 1,
        _ => random.Next(1, 7),
    };
}
