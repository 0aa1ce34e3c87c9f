using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>
/// The classic frames, written by hand: single capital names, case-sensitive, no naming policy. The hub call inside a
/// persistent frame sits at a known offset so a batch can reuse it without writing it again.
/// </summary>
public static class ClassicFrames
{
    public const string HubName = "Event";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    // One writer and buffer per thread for the per-message frames: a frame then allocates only its own bytes.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratchBuffer;
    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;

    public static readonly byte[] KeepAlive = "{}"u8.ToArray();
    public static readonly byte[] SseInitialized = "data: initialized\n\n"u8.ToArray();
    public static readonly byte[] StartResponse = """{"Response":"started"}"""u8.ToArray();
    public static readonly byte[] PongResponse = """{"Response":"pong"}"""u8.ToArray();
    /// <summary>Tells the client to stop: "D" for clients that read it, a global error "E" for those that do not.</summary>
    public static readonly byte[] DisconnectCommand = """{"D":1,"E":"The server ended the connection."}"""u8.ToArray();

    /// <summary>The first frame after /connect; the client does not finish Start before it sees S:1.</summary>
    public static byte[] Init(string cursor) => Persistent(cursor, initialized: true, ReadOnlySpan<ReadOnlyMemory<byte>>.Empty);

    /// <summary>One message to the client: {"C":"id","M":[{"H":"Event","M":method,"A":[argument]}]}.</summary>
    public static ClassicMessage Message(long id, string clientMethod, string argument)
    {
        var (buffer, w) = Scratch();
        Span<byte> digits = stackalloc byte[20];
        id.TryFormat(digits, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("C"u8, digits[..length]);
        w.WritePropertyName("M"u8);
        w.WriteStartArray();
        w.Flush();
        var callStart = (int)w.BytesCommitted;
        w.WriteStartObject();
        w.WriteString("H"u8, HubName);
        w.WriteString("M"u8, clientMethod);
        w.WritePropertyName("A"u8);
        w.WriteStartArray();
        w.WriteStringValue(argument);
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        var callEnd = (int)w.BytesCommitted;
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return new ClassicMessage(id, buffer.WrittenSpan.ToArray(), callStart, callEnd - callStart);
    }

    /// <summary>Several buffered messages in one frame: the cursor of the last, and each call as it was written.</summary>
    public static byte[] Persistent(string cursor, bool initialized, ReadOnlySpan<ReadOnlyMemory<byte>> calls, bool reconnect = false)
    {
        // The cursor may be the client's own text, so its escaped form is measured rather than guessed.
        var encoded = JsonEncodedText.Encode(cursor, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).EncodedUtf8Bytes;
        var size = 30 + encoded.Length;
        foreach (var c in calls)
            size += c.Length + 1;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        var n = Append(span, "{\"C\":\""u8, 0);
        n = Append(span, encoded, n);
        n = Append(span, "\","u8, n);
        if (initialized)
            n = Append(span, "\"S\":1,"u8, n);
        if (reconnect)
            n = Append(span, "\"T\":1,"u8, n);
        n = Append(span, "\"M\":["u8, n);
        for (var i = 0; i < calls.Length; i++)
        {
            if (i > 0)
                span[n++] = (byte)',';
            calls[i].Span.CopyTo(span[n..]);
            n += calls[i].Length;
        }
        n = Append(span, "]}"u8, n);
        return bytes[..n];
    }

    /// <summary>A hub result: {"I":"id"} or {"I":"id","E":"error"}.</summary>
    public static byte[] Result(string invocationId, string? error = null)
    {
        var (buffer, w) = Scratch();
        w.WriteStartObject();
        w.WriteString("I"u8, invocationId);
        if (error is not null)
            w.WriteString("E"u8, error);
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Negotiate(string connectionId, string connectionToken, ClassicTransportOptions options)
    {
        var buffer = new ArrayBufferWriter<byte>(384);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("Url", "/signalr");
            w.WriteString("ConnectionToken", connectionToken);
            w.WriteString("ConnectionId", connectionId);
            w.WriteNumber("KeepAliveTimeout", options.KeepAlive.TotalSeconds * 2);
            w.WriteNumber("DisconnectTimeout", options.DisconnectTimeout.TotalSeconds);
            w.WriteNumber("ConnectionTimeout", options.ConnectionTimeout.TotalSeconds);
            w.WriteBoolean("TryWebSockets", true);
            w.WriteString("ProtocolVersion", "2.0");
            w.WriteNumber("TransportConnectTimeout", options.TransportConnectTimeout.TotalSeconds);
            w.WriteNumber("LongPollDelay", 0);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"data: frame\n\n", the event-stream form of a frame.</summary>
    public static byte[] ServerSentEvent(ReadOnlySpan<byte> frame)
    {
        var bytes = new byte[frame.Length + 8];
        "data: "u8.CopyTo(bytes);
        frame.CopyTo(bytes.AsSpan(6));
        bytes[^2] = (byte)'\n';
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    private static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer) Scratch()
    {
        var buffer = scratchBuffer ??= new ArrayBufferWriter<byte>(1024);
        // A frame far above the usual size is not worth keeping a buffer for on every thread.
        if (buffer.Capacity > 64 * 1024)
            buffer = scratchBuffer = new ArrayBufferWriter<byte>(1024);
        else
            buffer.ResetWrittenCount();
        var writer = scratchWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        return (buffer, writer);
    }

    private static int Append(Span<byte> span, ReadOnlySpan<byte> text, int at)
    {
        text.CopyTo(span[at..]);
        return at + text.Length;
    }
}

/// <summary>A framed message, shared by every connection it goes to: framed once, written as the same bytes.</summary>
public sealed class ClassicMessage(long id, byte[] frame, int callStart, int callLength, long? createdAt = null)
{
    private byte[]? sse;

    public long Id { get; } = id;

    /// <summary>When it was framed (<see cref="Environment.TickCount64"/>); replay buffers let it go a while after.</summary>
    public long CreatedAt { get; } = createdAt ?? Environment.TickCount64;
    public string Cursor => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The whole persistent frame.</summary>
    public byte[] Frame { get; } = frame;

    /// <summary>The hub call alone, for batching several messages in one frame.</summary>
    public ReadOnlyMemory<byte> Call => Frame.AsMemory(callStart, callLength);

    public byte[] ServerSentEvent => sse ??= ClassicFrames.ServerSentEvent(Frame);

    /// <summary>When it was framed, for <see cref="ClassicProbe"/>; zero when the probe is off.</summary>
    public long Stamp { get; } = ClassicProbe.Stamp();

    /// <summary>Went to every connection; the probe counts these apart from direct sends.</summary>
    public bool Broadcast { get; set; }

    private long lastWrite;

    /// <summary>When the probe saw its latest write finish; zero before the first.</summary>
    public long LastWriteStamp => Volatile.Read(ref lastWrite);

    /// <summary>Moves <see cref="LastWriteStamp"/> on to <paramref name="stamp"/>; true on the first write only.</summary>
    internal bool LastWrite(long stamp)
    {
        var seen = Volatile.Read(ref lastWrite);
        while (stamp > seen)
        {
            var was = Interlocked.CompareExchange(ref lastWrite, stamp, seen);
            if (was == seen)
                return seen == 0;
            seen = was;
        }
        return false;
    }
}
