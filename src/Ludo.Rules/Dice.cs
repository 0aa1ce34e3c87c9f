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
        int onBoard = 0;
        foreach (int p in positions)
        {
            if (p >= 0 && p < Board.TotalPosition) onBoard++;
        }

        // Counted directly: the share "onBoard x 100 / (4 - finished)" is zero exactly when nothing is
        // on the board, and dividing would fail once every pawn is home.
        bool stuck = !knownSeat || onBoard == 0;
        var list = List(ChooseList(info, stuck, out bool countsTowardsNon6));

        // The filters of FilterValues as bit sets, picking the drawn entry in place rather than copying the list.
        long allowed = ChoiceMask(choice) & ~MergingDistances(positions);
        int count = CountIn(list, allowed);
        if (count == 0)
        {
            allowed = ChoiceMask(choice);
            count = CountIn(list, allowed);
        }
        if (count == 0)
        {
            allowed = ~0L;
            count = list.Length;
        }
        int value = EntryIn(list, allowed, count == 1 ? 0 : random.Next(0, count - 1));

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
        long allowed = chosen & ~MergingDistances(positions);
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

    private static int CountIn(ReadOnlySpan<int> list, long allowed)
    {
        int count = 0;
        foreach (int v in list) count += (int)(allowed >> v & 1);
        return count;
    }

    /// <summary>The k-th entry of the list (0-based) among those the bit set allows.</summary>
    private static int EntryIn(ReadOnlySpan<int> list, long allowed, int k)
    {
        foreach (int v in list)
        {
            if ((allowed >> v & 1) != 0 && k-- == 0) return v;
        }
        return list[0];
    }

    /// <summary>The un-merge filter alone, as the table logs it.</summary>
    public static int GetUnMergeDiceNumber(ReadOnlySpan<int> list, ReadOnlySpan<int> positions, Span<int> destination) =>
        FilterValues(list, positions, NumberChoice.ALL, destination);

    /// <summary>Whether some own pawn would land exactly on another own pawn standing on an unsafe cell ahead of it.</summary>
    public static bool IsMergingDistance(int distance, ReadOnlySpan<int> positions) =>
        (uint)distance < 64 && (MergingDistances(positions) >> distance & 1) != 0;

    /// <summary>Bit d set when some own pawn on the board is d cells behind another own pawn on an unsafe cell.</summary>
    private static long MergingDistances(ReadOnlySpan<int> positions)
    {
        // The board pawns first; a pair of them only counts towards the one ahead on an unsafe cell.
        Span<int> board = stackalloc int[Board.PawnsPerSeat];
        int n = 0;
        foreach (int p in positions)
        {
            if (p >= 0 && p < Board.TotalPosition && n < board.Length) board[n++] = p;
        }
        long mask = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int p = board[i], q = board[j];
                if (q > p && !Board.IsSafeCell(q)) mask |= 1L << (q - p);
            }
        }
        return mask;
    }

    /// <summary>The values an even/odd choice allows, as bits 1-6.</summary>
    private static long ChoiceMask(NumberChoice choice) => choice switch
    {
        NumberChoice.EVEN => 0b1010100,
        NumberChoice.ODD => 0b0101010,
        _ => 0b1111110,
    };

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
