using System.Text.RegularExpressions;

namespace Ludo.Server.Hosting;

/// <summary>
/// Blanks the secrets that the classic transport carries in query strings (and hands out in its negotiate reply) from
/// log text: a connection token read from a log acts as its user, and a hub message in "data" can be replayed.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "[redacted]";

    /// <summary>Query keys whose values never reach a log, compared as the server reads them (decoded, any case).</summary>
    public static IReadOnlyCollection<string> SecretQueryKeys { get; } = ["connectionToken", "groupsToken", "data"];

    private static readonly HashSet<string> Secret = new(SecretQueryKeys, StringComparer.OrdinalIgnoreCase);

    /// <summary><paramref name="text"/> with every secret value masked; the same instance when there was none.</summary>
    public static string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = text;
        if (result.Contains('='))
            result = QueryPair().Replace(result, static m => IsSecretKey(m.Groups["key"].ValueSpan) ? m.Groups["head"].Value + Mask : m.Value);
        if (result.Contains("oken\"", StringComparison.OrdinalIgnoreCase))
            result = JsonMember().Replace(result, static m => m.Groups["head"].Value + Mask + "\"");
        return string.Equals(result, text, StringComparison.Ordinal) ? text : result;
    }

    private static bool IsSecretKey(ReadOnlySpan<char> key)
    {
        // The server decodes the key before it looks it up, so an escaped spelling names the same value.
        if (key.Contains('%') || key.Contains('+'))
            return Secret.Contains(Uri.UnescapeDataString(key.ToString().Replace('+', ' ')));
        return Secret.GetAlternateLookup<ReadOnlySpan<char>>().Contains(key);
    }

    // A key=value pair that starts a text or follows "?", "&" or ";"; the value runs to the next separator or blank.
    [GeneratedRegex(@"(?<head>(?:^|(?<=[?&;]))(?<key>[^=&?;#\s""']+)=)[^&;#\s""'<>]*", RegexOptions.CultureInvariant)]
    private static partial Regex QueryPair();

    // The negotiate reply names the token as a JSON member.
    [GeneratedRegex(@"(?<head>""(?:connectionToken|groupsToken)""\s*:\s*"")(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();
}
