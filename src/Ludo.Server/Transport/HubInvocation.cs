using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>A client's hub call: {"I":"0","H":"Event","M":"OnRequestEvent","A":["text"]}.</summary>
public sealed record HubInvocation(string Id, string Hub, string Method, IReadOnlyList<JsonElement> Arguments)
{
    private const int MaxIdLength = 64;
    private const int MaxNameLength = 128;
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Reads a hub call, never throwing. A frame with a readable id but a bad shape still gives the id, so the caller
    /// can answer with an error result; a frame without one can only be dropped.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> json, out HubInvocation? invocation, out string? id, out string reason)
    {
        invocation = null;
        id = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return false;
        }
        using (document)
        {
            try
            {
                return Read(document.RootElement, out invocation, out id, out reason);
            }
            catch (InvalidOperationException)
            {
                invocation = null;
                reason = "not valid UTF-8";
                return false;
            }
        }
    }

    private static bool Read(JsonElement root, out HubInvocation? invocation, out string? id, out string reason)
    {
        invocation = null;
        id = null;
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "not an object";
                return false;
            }
            if (!root.TryGetProperty("I", out var idElement))
            {
                reason = "no invocation id";
                return false;
            }
            id = idElement.ValueKind switch
            {
                JsonValueKind.String => idElement.GetString(),
                JsonValueKind.Number when idElement.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            if (id is null || id.Length is 0 or > MaxIdLength)
            {
                id = null;
                reason = "bad invocation id";
                return false;
            }
            if (!TryGetName(root, "H", out var hub) || !TryGetName(root, "M", out var method))
            {
                reason = "no hub or method name";
                return false;
            }
            var arguments = new List<JsonElement>();
            if (root.TryGetProperty("A", out var args))
            {
                if (args.ValueKind != JsonValueKind.Array)
                {
                    reason = "arguments are not an array";
                    return false;
                }
                foreach (var a in args.EnumerateArray())
                {
                    // Strings are checked for valid UTF-8 only when read; read them here, where failure is handled.
                    if (a.ValueKind == JsonValueKind.String)
                        _ = a.GetString();
                    arguments.Add(a.Clone());
                }
            }
            invocation = new HubInvocation(id, hub!, method!, arguments);
            reason = string.Empty;
            return true;
        }
    }

    /// <summary>The one text argument every method of the hub takes, when it has the shape of a cipher text.</summary>
    public bool TryGetCipherText(out string text)
    {
        text = string.Empty;
        if (Arguments.Count != 1 || Arguments[0].ValueKind != JsonValueKind.String)
            return false;
        text = Arguments[0].GetString()!;
        return LooksEnciphered(text);
    }

    /// <summary>Base64 of whole AES blocks: anything else cannot decipher, so it is refused before the handler.</summary>
    public static bool LooksEnciphered(string text)
    {
        if (text.Length < 24 || text.Length % 4 != 0)
            return false;
        var bytes = System.Text.Encoding.ASCII.GetByteCount(text) == text.Length ? System.Text.Encoding.ASCII.GetBytes(text) : null;
        if (bytes is null || !Base64.IsValid(bytes, out var decodedLength))
            return false;
        return decodedLength > 0 && decodedLength % 16 == 0;
    }

    private static bool TryGetName(JsonElement root, string property, out string? name)
    {
        name = null;
        if (!root.TryGetProperty(property, out var e) || e.ValueKind != JsonValueKind.String)
            return false;
        name = e.GetString();
        return name is { Length: > 0 and <= MaxNameLength };
    }
}
