using System.Buffers.Binary;
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Headless;

/// <summary>
/// A backend without a window, for tests and tools: draw calls are recorded, input comes from
/// <see cref="Pending"/>, textures are plain objects with a size, there is no sound device, and the
/// clipboard lives in memory.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(Vector2? canvasSize = null) => CanvasSize = canvasSize ?? new Vector2(1080, 1920);

    public Vector2 CanvasSize { get; set; }

    public RecordingRenderer Recorder { get; } = new();

    public IRenderer Renderer => Recorder;

    public HeadlessTextureFactory TextureFactory { get; } = new();

    public ITextureFactory Textures => TextureFactory;

    public HeadlessAudio AudioDevice { get; } = new();

    public IAudioOutput Audio => AudioDevice;

    public MemoryClipboard MemoryClipboard { get; } = new();

    public IClipboard Clipboard => MemoryClipboard;

    public bool ShouldClose { get; set; }

    /// <summary>Input for the next frame; one-shot parts (presses, typed text, keys, wheel) are cleared once delivered.</summary>
    public InputState Pending { get; } = new();

    public int FramesPresented { get; private set; }

    /// <summary>Off by default, so every frame is recorded; on, a frame that repeats the last picture is kept, as in the window.</summary>
    public bool KeepsPicture { get; set; }

    /// <summary>With <see cref="KeepsPicture"/>, the shortest time between two drawn frames, as a slow renderer asks.</summary>
    public TimeSpan DrawInterval { get; set; }

    /// <summary>Frames ended without drawing because they would have repeated the last presented picture.</summary>
    public int FramesKept { get; private set; }

    public void BeginFrame(InputState input)
    {
        // Must come before the AddRange calls below, which append: a reused InputState would
        // otherwise deliver earlier text and keys again.
        input.ResetFrame();
        input.PointerPosition = Pending.PointerPosition;
        input.PointerDown = Pending.PointerDown;
        input.PointerPressed = Pending.PointerPressed;
        input.PointerReleased = Pending.PointerReleased;
        input.WheelDelta = Pending.WheelDelta;
        input.Modifiers = Pending.Modifiers;
        input.HasFocus = Pending.HasFocus;
        input.TextInput.AddRange(Pending.TextInput);
        input.KeysPressed.AddRange(Pending.KeysPressed);
        // Runs only after everything was copied. Position, PointerDown, Modifiers and HasFocus
        // survive it, so a held pointer stays held until the caller changes it.
        Pending.ResetFrame();
        Recorder.BeginFrame();
    }

    public void EndFrame()
    {
        Recorder.EndFrame();
        FramesPresented++;
    }

    /// <summary>The last presented frame stays the recorder's <see cref="RecordingRenderer.LastFrame"/>.</summary>
    public void EndUnchangedFrame() => FramesKept++;

    /// <summary>
    /// There is no image to write, only recorded calls, so the answer is false for any path.
    /// </summary>
    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}

public sealed class HeadlessTexture : ITexture
{
    internal HeadlessTexture(int width, int height, byte[]? pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A copy of the uploaded pixels; null for decoded files.</summary>
    public byte[]? Pixels { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Only sets the flag; size and pixels stay readable, and a second call changes nothing.
    /// </summary>
    public void Dispose() => IsDisposed = true;
}

public sealed class HeadlessTextureFactory : ITextureFactory
{
    /// <summary>
    /// Counts Create calls and successful decodes; disposing a texture does not lower it.
    /// </summary>
    public int Created { get; private set; }

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        Created++;
        int w = Math.Max(0, width), h = Math.Max(0, height);
        // Four bytes per pixel, multiplied as long because 40000 x 40000 x 4 does not fit an int.
        // A shorter buffer still gives a texture, with null Pixels; a longer one is cut, so 2 x 2
        // keeps the first 16 bytes.
        long expected = (long)w * h * 4;
        return new HeadlessTexture(w, h, rgba.Length >= expected ? rgba[..(int)expected].ToArray() : null);
    }

    /// <summary>Reads only the size from a PNG or JPEG header; anything else is not a picture.</summary>
    public ITexture? Decode(ReadOnlySpan<byte> encoded)
    {
        if (TryPngSize(encoded, out int w, out int h) || TryJpegSize(encoded, out w, out h))
        {
            Created++;
            return new HeadlessTexture(w, h, null);
        }

        return null;
    }

    private static bool TryPngSize(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 24 bytes reach to the end of the height: signature at 0, chunk type at 12, width at 16,
        // height at 20.
        if (d.Length < 24 || !d[..8].SequenceEqual(signature) || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        w = BinaryPrimitives.ReadInt32BigEndian(d[16..]);
        h = BinaryPrimitives.ReadInt32BigEndian(d[20..]);
        return w > 0 && h > 0;
    }

    private static bool TryJpegSize(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8)
            return false;
        int i = 2;
        // Steps from segment to segment after the two-byte start marker. The bound keeps the reads
        // up to i + 8, the last byte of the width, inside the data.
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF)
                return false;
            byte marker = d[i + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (length < 2)
                return false;
            // Frame headers carry the size; C4, C8 and CC lie in the same range but are not frame
            // headers.
            bool isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // Height comes before width, after the marker (2 bytes), length (2) and sample
                // precision (1).
                h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return w > 0 && h > 0;
            }

            // The length counts its own two bytes but not the marker: a segment at 2 with length
            // 16 puts the next at 20.
            i += 2 + length;
        }

        return false;
    }
}

/// <summary>No device by default. With <see cref="IsAvailable"/> set, sounds are created and every play is remembered.</summary>
public sealed class HeadlessAudio : IAudioOutput
{
    public bool IsAvailable { get; set; }

    public List<(ISound Sound, float Volume)> Played { get; } = [];

    /// <summary>
    /// Keeps the sample count and rate, not the samples themselves.
    /// </summary>
    public ISound? Create(ReadOnlySpan<float> samples, int sampleRate) =>
        IsAvailable && sampleRate > 0 ? new HeadlessSound(samples.Length, sampleRate) : null;

    public void Play(ISound sound, float volume = 1f)
    {
        if (IsAvailable && sound is not null)
            Played.Add((sound, volume));
    }
}

public sealed class HeadlessSound(int sampleCount, int sampleRate) : ISound
{
    public int SampleCount { get; } = sampleCount;

    public int SampleRate { get; } = sampleRate;

    public void Dispose()
    {
    }
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Content { get; set; }

    public string? GetText() => Content;

    public void SetText(string text) => Content = text;
}
