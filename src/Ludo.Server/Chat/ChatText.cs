using System.Globalization;
using System.Text;

namespace Ludo.Server.Chat;

/// <summary>What a chat line may hold once it leaves the server: printable text of bounded length.</summary>
public static class ChatText
{
    public const int MaxLength = 100;

    /// <summary>
    /// Drops control and format characters (bidi overrides and isolates, zero-width joiners and spaces, BOMs), trims,
    /// and cuts to <see cref="MaxLength"/> without splitting a character. Markup is left as typed: clients show it as text.
    /// Null when nothing printable is left.
    /// </summary>
    public static string? Clean(string? text) => Clean(text, MaxLength);

    /// <summary>The same rule with another length: player names share it at their own limit.</summary>
    public static string? Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var kept = new StringBuilder(Math.Min(text.Length, maxLength * 2));
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                // A line break or tab between words still separates them.
                if (Rune.IsWhiteSpace(rune))
                    kept.Append(' ');
                continue;
            }
            kept.Append(rune.ToString());
        }
        var trimmed = kept.ToString().Trim();
        if (trimmed.Length == 0)
            return null;
        if (trimmed.Length <= maxLength)
            return trimmed;
        int cut = maxLength;
        if (char.IsHighSurrogate(trimmed[cut - 1]))
            cut--;
        return trimmed[..cut].TrimEnd();
    }
}
