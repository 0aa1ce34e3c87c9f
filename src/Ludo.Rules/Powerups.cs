namespace Ludo.Rules;

/// <summary>State of one dealt number on a turbo strip.</summary>
public enum DealtState : byte
{
    Active = 0,
    Used = 1,
    Skipped = 2,
}

/// <summary>
/// The numbers dealt to one player in TURBO, used in order: each normal turn takes the next one,
/// a turn lost to a time-out marks its number skipped. Extra rolls do not take from the strip.
/// </summary>
public sealed class TurboStrip
{
    private readonly int[] numbers;
    private readonly DealtState[] states;

    public TurboStrip(int capacity)
    {
        numbers = new int[Math.Max(0, capacity)];
        states = new DealtState[numbers.Length];
        Count = 0;
    }

    /// <summary>Numbers dealt.</summary>
    public int Count { get; private set; }

    /// <summary>Index of the next number a turn takes.</summary>
    public int Next { get; private set; }

    public int Remaining => Count - Next;

    public int Number(int index) => (uint)index < (uint)Count ? numbers[index] : 0;

    public DealtState State(int index) => (uint)index < (uint)Count ? states[index] : DealtState.Used;

    /// <summary>Deals <paramref name="count"/> fair numbers 1-6 (at most the capacity).</summary>
    public void Deal(IRandomSource random, int count)
    {
        Count = Math.Clamp(count, 0, numbers.Length);
        Next = 0;
        for (int i = 0; i < Count; i++)
        {
            numbers[i] = random.Next(1, 7);
            states[i] = DealtState.Active;
        }
    }

    /// <summary>Loads numbers dealt elsewhere; values outside 1-6 are refused.</summary>
    public bool Load(ReadOnlySpan<int> dealt)
    {
        if (dealt.Length > numbers.Length) return false;
        foreach (int v in dealt)
        {
            if (v < 1 || v > 6) return false;
        }
        dealt.CopyTo(numbers);
        Count = dealt.Length;
        Next = 0;
        states.AsSpan(0, Count).Clear();
        return true;
    }

    /// <summary>Takes the next number for a turn; false when the strip is used up.</summary>
    public bool TryTake(out int index, out int number)
    {
        if (Next >= Count)
        {
            index = -1;
            number = 0;
            return false;
        }
        index = Next++;
        number = numbers[index];
        states[index] = DealtState.Used;
        return true;
    }

    /// <summary>Marks a taken number as lost to a skipped turn.</summary>
    public void MarkSkipped(int index)
    {
        if ((uint)index < (uint)Count) states[index] = DealtState.Skipped;
    }

    /// <summary>What a strip shows: every number, or with <paramref name="hideInactive"/> only those not used yet.</summary>
    public int Visible(bool hideInactive, Span<int> indices)
    {
        int n = 0;
        for (int i = 0; i < Count && n < indices.Length; i++)
        {
            if (!hideInactive || states[i] == DealtState.Active) indices[n++] = i;
        }
        return n;
    }
}

/// <summary>
/// The even/odd powerup of one player: chances left, the standing choice and whether it may change.
/// The choice locks when the roll is shown and whenever no chance is left; a status update unlocks it.
/// </summary>
public struct EvenOddPowerup
{
    public int Count { get; private set; }
    public NumberChoice Choice { get; private set; }
    public bool IsLocked { get; private set; }

    /// <summary>A new count from the server or a purchase; negative counts are read as 0.</summary>
    public void SetStatus(int count)
    {
        Count = Math.Max(0, count);
        IsLocked = Count == 0;
        if (IsLocked) Choice = NumberChoice.ALL;
    }

    /// <summary>Applies a count record only when it is the own player's; reports whether it did.</summary>
    public bool ApplyRecord(string? ownUserId, string? recordUserId, int count)
    {
        if (string.IsNullOrEmpty(ownUserId) || !string.Equals(ownUserId, recordUserId, StringComparison.Ordinal)) return false;
        SetStatus(count);
        return true;
    }

    public bool TryChoose(NumberChoice choice)
    {
        if (IsLocked || Count <= 0 || !Enum.IsDefined(choice)) return false;
        Choice = choice;
        return true;
    }

    /// <summary>Locks the toggles (switched off); the chance is kept unless a roll used it.</summary>
    public void Lock()
    {
        if (Count <= 0) return;
        IsLocked = true;
        Choice = NumberChoice.ALL;
    }

    /// <summary>The choice a roll is made with now; a roll made under EVEN or ODD uses one chance and locks.</summary>
    public NumberChoice UseForRoll()
    {
        var used = Count > 0 ? Choice : NumberChoice.ALL;
        if (used != NumberChoice.ALL) Count -= 1;
        IsLocked = true;
        Choice = NumberChoice.ALL;
        return used;
    }
}
