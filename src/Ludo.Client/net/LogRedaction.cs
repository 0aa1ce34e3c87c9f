using System.Text;
using System.Text.RegularExpressions;
using Ludo.Wire.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Client.Net;

/// <summary>
/// Masks secrets in what the diagnostic log shows of requests and replies: PINs, one-time passwords, session and
/// push tokens, passwords, and bank, card, UPI, PAN and Aadhaar numbers. The log may be switched on on a player's
/// device and copied off it, so nothing in it may let anyone sign in or pay as the player.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    // Compared without letter case and without separators, so "PIN", "CurrentPin" and "new_pin" all match.
    private static readonly string[] SecretSuffixes = ["pin", "otp", "token", "password", "passwd", "secret", "cvv"];

    private static readonly HashSet<string> SecretNames = new(StringComparer.Ordinal)
    {
        "guid", "accountno", "accountnumber", "bankaccount", "bankaccountno", "panno", "pannumber", "pancard", "vpa", "upi", "upiid",
        "paytmno", "cardno", "cardnumber", "aadhaar", "aadhaarno", "aadhaarnumber", "aadhar", "aadharno", "adhaar", "adhaarno",
    };

    /// <summary>True for a member or form field name whose value must never be logged.</summary>
    public static bool IsSecretName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        var normal = Normalise(name);
        if (normal.Length == 0)
            return false;
        if (SecretNames.Contains(normal))
            return true;
        foreach (var suffix in SecretSuffixes)
        {
            if (normal.EndsWith(suffix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>A record, map or JSON value as the log may show it.</summary>
    public static string Json(object? data)
    {
        try
        {
            var token = data as JToken ?? JToken.FromObject(data ?? JValue.CreateNull(), JsonSerializer.Create(WireJson.Settings));
            return RedactToken(token.DeepClone()).ToString(Formatting.None);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return Text(WireJson.ToJsonText(data));
        }
    }

    /// <summary>A JSON text as the log may show it; text that is not JSON has its name=value and "name":value pairs masked.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        if (LooksLikeJson(text) && WireJson.TryParseToken(text, out var token))
            return RedactToken(token).ToString(Formatting.None);
        return RedactLoose(text);
    }

    /// <summary>Form fields as "name=value&amp;..." with secret values masked.</summary>
    public static string Form(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var builder = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (builder.Length > 0)
                builder.Append('&');
            builder.Append(key).Append('=').Append(IsSecretName(key) && !string.IsNullOrEmpty(value) ? Mask : value);
        }
        return builder.ToString();
    }

    private static JToken RedactToken(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties().ToList())
                {
                    if (IsSecretName(property.Name))
                    {
                        if (!IsEmpty(property.Value))
                            property.Value = Mask;
                    }
                    else
                    {
                        property.Value = RedactToken(property.Value);
                    }
                }
                return obj;
            case JArray array:
                for (var i = 0; i < array.Count; i++)
                    array[i] = RedactToken(array[i]);
                return array;
            case JValue { Type: JTokenType.String } value when value.Value is string inner && LooksLikeJson(inner):
                // Records travel as JSON text inside other records (room properties, stored profiles).
                return WireJson.TryParseToken(inner, out var nested) ? new JValue(RedactToken(nested).ToString(Formatting.None)) : value;
            default:
                return token;
        }
    }

    private static string RedactLoose(string text)
    {
        var quoted = QuotedPair().Replace(text, m => IsSecretName(m.Groups["name"].Value) ? m.Groups["head"].Value + "\"" + Mask + "\"" : m.Value);
        return FormPair().Replace(quoted, m => IsSecretName(m.Groups["name"].Value) ? m.Groups["head"].Value + Mask : m.Value);
    }

    private static bool IsEmpty(JToken value) =>
        value.Type is JTokenType.Null or JTokenType.Undefined || (value.Type == JTokenType.String && string.IsNullOrEmpty((string?)value));

    private static bool LooksLikeJson(string text)
    {
        var trimmed = text.AsSpan().Trim();
        return trimmed.Length >= 2 && ((trimmed[0] == '{' && trimmed[^1] == '}') || (trimmed[0] == '[' && trimmed[^1] == ']'));
    }

    private static string Normalise(string name)
    {
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c))
                builder.Append(char.ToLowerInvariant(c));
        }
        return builder.ToString();
    }

    [GeneratedRegex("(?<head>\"(?<name>[A-Za-z0-9_\\-]{1,64})\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)")]
    private static partial Regex QuotedPair();

    [GeneratedRegex("(?<head>(?<![A-Za-z0-9_])(?<name>[A-Za-z][A-Za-z0-9_\\-]{0,63})=)[^&\\s,;]*")]
    private static partial Regex FormPair();
}
