namespace Ludo.Wire.Rpc;

/// <summary>
/// An Aadhaar number: twelve digits, the first 2 to 9, the last a Verhoeff check digit. Typed with or without the
/// spaces between its groups of four.
/// </summary>
public static class AadhaarNumber
{
    private static readonly byte[,] Multiply =
    {
        { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, { 1, 2, 3, 4, 0, 6, 7, 8, 9, 5 }, { 2, 3, 4, 0, 1, 7, 8, 9, 5, 6 },
        { 3, 4, 0, 1, 2, 8, 9, 5, 6, 7 }, { 4, 0, 1, 2, 3, 9, 5, 6, 7, 8 }, { 5, 9, 8, 7, 6, 0, 4, 3, 2, 1 },
        { 6, 5, 9, 8, 7, 1, 0, 4, 3, 2 }, { 7, 6, 5, 9, 8, 2, 1, 0, 4, 3 }, { 8, 7, 6, 5, 9, 3, 2, 1, 0, 4 },
        { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 },
    };

    private static readonly byte[,] Permute =
    {
        { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, { 1, 5, 7, 6, 2, 8, 3, 0, 9, 4 }, { 5, 8, 0, 3, 7, 9, 6, 1, 4, 2 },
        { 8, 9, 1, 6, 0, 4, 3, 5, 2, 7 }, { 9, 4, 5, 3, 1, 2, 6, 8, 7, 0 }, { 4, 2, 8, 6, 5, 7, 3, 9, 0, 1 },
        { 2, 7, 9, 3, 8, 0, 6, 4, 1, 5 }, { 7, 0, 4, 6, 9, 1, 3, 2, 5, 8 },
    };

    /// <summary>The twelve digits when <paramref name="text"/> is a valid number (spaces between groups allowed).</summary>
    public static bool TryNormalise(string? text, out string digits)
    {
        digits = string.Empty;
        if (text is null)
            return false;
        var trimmed = text.Trim();
        var compact = trimmed.Replace(" ", string.Empty, StringComparison.Ordinal);
        // Spaces only where the groups of four meet, or none at all.
        if (compact.Length != 12 || (trimmed.Length != 12 && !(trimmed.Length == 14 && trimmed[4] == ' ' && trimmed[9] == ' ')))
            return false;
        if (compact[0] is < '2' or > '9' || !compact.All(char.IsAsciiDigit) || !HasValidCheckDigit(compact))
            return false;
        digits = compact;
        return true;
    }

    public static bool HasValidCheckDigit(string digits)
    {
        var check = 0;
        for (var i = 0; i < digits.Length; i++)
            check = Multiply[check, Permute[i % 8, digits[digits.Length - 1 - i] - '0']];
        return check == 0;
    }
}
