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
        {
            result = SecretPair().Replace(result, "${head}" + Mask);
            // A key written with escapes is decoded by the server to the same name; such keys are rare, so are these.
            if (result.Contains('%'))
                result = EscapedPair().Replace(result, static m => IsSecretKey(m.Groups["key"].ValueSpan) ? m.Groups["head"].Value + Mask : m.Value);
        }
        if (result.Contains("oken\"", StringComparison.OrdinalIgnoreCase))
            result = JsonMember().Replace(result, static m => m.Groups["head"].Value + Mask + "\"");
        return string.Equals(result, text, StringComparison.Ordinal) ? text : result;
    }

    private static bool IsSecretKey(ReadOnlySpan<char> key) =>
        Secret.Contains(Uri.UnescapeDataString(key.ToString().Replace('+', ' ')));

    // The value of a secret key=value pair that starts a text or follows "?", "&" or ";"; it runs to the next
    // separator or blank. The names are those of SecretQueryKeys.
    [GeneratedRegex(@"(?<head>(?:^|[?&;])(?:connectionToken|groupsToken|data)=)[^&;#\s""'<>]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPair();

    // A pair whose key holds an escape.
    [GeneratedRegex(@"(?<head>(?:^|[?&;])(?<key>[^=&?;#\s""'%]*%[^=&?;#\s""']*)=)[^&;#\s""'<>]*", RegexOptions.CultureInvariant)]
    private static partial Regex EscapedPair();

    // The negotiate reply names the token as a JSON member.
    [GeneratedRegex(@"(?<head>""(?:connectionToken|groupsToken)""\s*:\s*"")(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();
}
