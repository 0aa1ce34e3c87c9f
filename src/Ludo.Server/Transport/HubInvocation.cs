using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>
/// A client's hub call: {"I":"0","H":"Event","M":"OnRequestEvent","A":["text"]}. Every method takes one enciphered
/// text, so only the argument count and the first argument's text are kept.
/// </summary>
public sealed record HubInvocation(string Id, string Hub, string Method, int ArgumentCount, string? FirstText)
{
    private const int MaxIdLength = 64;
    private const int MaxNameLength = 128;
    private static readonly JsonReaderOptions ReadOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Reads a hub call in one forward pass, never throwing. A frame with a readable id but a bad shape still gives
    /// the id, so the caller can answer with an error result; a frame without one (or that is not JSON) can only be
    /// dropped.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> json, out HubInvocation? invocation, out string? id, out string reason)
    {
        invocation = null;
        id = null;
        var frame = new Frame();
        try
        {
            var reader = new Utf8JsonReader(json.Span, ReadOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                // Still read to the end, so text that is not JSON says so rather than "not an object".
                reader.Skip();
                while (reader.Read()) { }
                reason = "not an object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueSpan;
                reader.Read();
                if (name.SequenceEqual("I"u8)) frame.ReadId(ref reader);
                else if (name.SequenceEqual("H"u8)) frame.Hub = ReadName(ref reader);
                else if (name.SequenceEqual("M"u8)) frame.Method = ReadName(ref reader);
                else if (name.SequenceEqual("A"u8)) frame.ReadArguments(ref reader);
                else reader.Skip();
            }
            while (reader.Read()) { }
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // Strings are checked for valid UTF-8 only when read.
            id = frame.Id;
            reason = "not valid UTF-8";
            return false;
        }
        id = frame.Id;
        reason = frame.Check();
        if (reason.Length > 0)
        {
            if (reason is "no invocation id" or "bad invocation id")
                id = null;
            return false;
        }
        invocation = new HubInvocation(frame.Id!, frame.Hub!, frame.Method!, frame.Count, frame.First);
        return true;
    }

    /// <summary>The one text argument every method of the hub takes, when it has the shape of a cipher text.</summary>
    public bool TryGetCipherText(out string text)
    {
        text = FirstText ?? string.Empty;
        return ArgumentCount == 1 && FirstText is not null && LooksEnciphered(FirstText);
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

    private static string? ReadName(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            reader.Skip();
            return null;
        }
        var name = reader.GetString();
        return name is { Length: > 0 and <= MaxNameLength } ? name : null;
    }

    /// <summary>What one pass over the frame found.</summary>
    private ref struct Frame
    {
        public string? Id;
        public bool HasId;
        public string? Hub;
        public string? Method;
        public bool HasArguments;
        public bool ArgumentsAreArray;
        public int Count;
        public string? First;

        public void ReadId(ref Utf8JsonReader reader)
        {
            HasId = true;
            Id = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number when reader.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            reader.Skip();
            if (Id is { Length: 0 or > MaxIdLength })
                Id = null;
        }

        public void ReadArguments(ref Utf8JsonReader reader)
        {
            HasArguments = true;
            ArgumentsAreArray = reader.TokenType == JsonTokenType.StartArray;
            if (!ArgumentsAreArray)
            {
                reader.Skip();
                return;
            }
            Count = 0;
            First = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.String)
                {
                    var text = reader.GetString();
                    if (Count == 0)
                        First = text;
                }
                else
                    reader.Skip();
                Count++;
            }
        }

        public readonly string Check() =>
            !HasId ? "no invocation id"
            : Id is null ? "bad invocation id"
            : Hub is null || Method is null ? "no hub or method name"
            : HasArguments && !ArgumentsAreArray ? "arguments are not an array"
            : string.Empty;
    }
}
