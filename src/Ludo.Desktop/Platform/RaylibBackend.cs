using System.Diagnostics;
using System.Numerics;
using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The desktop window. The game draws into a canvas-sized render texture; each frame that texture is
/// scaled into the window with bars on the leftover sides, and the pointer is mapped back the same way.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const string Title = "Ludo Brisko";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public static readonly Vector2 Canvas = new(1080, 1920);

    // GL blend factors: colour blends as usual, alpha accumulates towards opaque, so the canvas
    // stays opaque where it was cleared opaque and screenshots carry no holes.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);

    private static readonly (Key Key, KeyboardKey Primary, KeyboardKey Alternate, bool Repeats)[] KeyMap =
    [
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null, true),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null, true),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null, true),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null, true),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null, true),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null, true),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null, false),
        (Key.End, KeyboardKey.End, KeyboardKey.Null, false),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter, false),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null, false),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null, false),
        (Key.A, KeyboardKey.A, KeyboardKey.Null, false),
        (Key.C, KeyboardKey.C, KeyboardKey.Null, false),
        (Key.V, KeyboardKey.V, KeyboardKey.Null, false),
        (Key.X, KeyboardKey.X, KeyboardKey.Null, false),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null, false),
        (Key.D1, KeyboardKey.One, KeyboardKey.Kp1, false),
        (Key.D2, KeyboardKey.Two, KeyboardKey.Kp2, false),
        (Key.D3, KeyboardKey.Three, KeyboardKey.Kp3, false),
        (Key.D4, KeyboardKey.Four, KeyboardKey.Kp4, false),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null, false),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null, false),
    ];

    /// <summary>raylib keeps at most this many presses per frame in its queue.</summary>
    private const int PressQueueLength = 16;

    private readonly GpuContext gpu = new();
    private readonly RenderTexture2D canvasTexture;
    private readonly UiFont font;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly KeyRepeat[] repeats = KeyRepeat.For(KeyMap.Length);
    private readonly FrameStats? stats;
    private readonly int targetFps;
    private readonly bool keepPicture;
    private CanvasFit shownFit;
    private long lastPresent;
    private int stillFrames;
    private long frameStart;
    private bool inFrame;
    private bool disposed;

    /// <summary>
    /// A kept picture is put into the window again this often: without a compositor, a window that was covered
    /// or remapped shows whatever the X server left there until the next swap.
    /// </summary>
    public static readonly TimeSpan RepresentInterval = TimeSpan.FromSeconds(1);

    private RaylibBackend(RenderTexture2D canvasTexture, UiFont font, RaylibAudio audio, int targetFps, bool frameStats, bool keepPicture, TimeSpan drawInterval)
    {
        DrawInterval = drawInterval;
        this.keepPicture = keepPicture;
        this.canvasTexture = canvasTexture;
        this.font = font;
        this.audio = audio;
        this.targetFps = targetFps;
        renderer = new RaylibRenderer(font, Canvas);
        Textures = new RaylibTextureFactory(gpu);
        stats = frameStats ? new FrameStats() : null;
    }

    public Vector2 CanvasSize => Canvas;
    public IRenderer Renderer => renderer;
    public ITextureFactory Textures { get; }
    public IAudioOutput Audio => audio;
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public bool ShouldClose => !disposed && Raylib.WindowShouldClose();

    /// <summary>The canvas texture holds the last picture, so a frame that repeats it need not be drawn.</summary>
    public bool KeepsPicture => keepPicture;

    /// <summary>Under a software renderer changed frames are drawn at most <see cref="SoftwareGl.DrawnFramesPerSecond"/> a second; the loop still runs at the full rate for input.</summary>
    public TimeSpan DrawInterval { get; }

    /// <summary>The placement of the canvas in the window as of the last <see cref="BeginFrame"/>.</summary>
    public CanvasFit Fit { get; private set; } = CanvasFit.Compute(Canvas, DefaultWindowWidth, DefaultWindowHeight);

    public FrameStats? Stats => stats;

    /// <summary>
    /// Opens the window, the canvas, the font and (unless <paramref name="audioEnabled"/> is false) the
    /// sound device. Check <see cref="DisplayCheck.Probe"/> first: raylib crashes without a display.
    /// </summary>
    public static RaylibBackend Open(bool audioEnabled, bool frameStats = false, int targetFps = 60, bool raylibLog = false, bool keepPicture = true)
    {
        Raylib.SetTraceLogLevel(raylibLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No multisampling: everything is drawn into the canvas texture, which multisampling of the window
        // never touches (it cost 4 ms a frame under software GL for nothing). Edges are smoothed instead by
        // drawing at 1080 x 1920 and filtering down to the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // Drawing every frame (the old way, for comparison) keeps the old rasteriser set-up as well.
        if (keepPicture)
            SoftwareGl.LimitRasterThreads();
        Raylib.InitWindow(DefaultWindowWidth, DefaultWindowHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new DesktopStartupException("The window could not be opened (no usable OpenGL 3.3 on this display)");
        var glRenderer = SoftwareGl.Renderer();
        if (frameStats)
            DesktopLog.Write($"renderer: {glRenderer ?? "unknown"}");
        var drawInterval = keepPicture && SoftwareGl.IsSoftware(glRenderer) ? TimeSpan.FromSeconds(1.0 / SoftwareGl.DrawnFramesPerSecond) : TimeSpan.Zero;

        RenderTexture2D canvasTexture = default;
        UiFont? font = null;
        try
        {
            Raylib.SetWindowMinSize(DefaultWindowWidth / 4, DefaultWindowHeight / 4);
            WindowIcon.Apply();
            // Escape belongs to the game (back); only the window's close button quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Pacing is ours, so a frame's own cost can be measured apart from the wait.
            Raylib.SetTargetFPS(0);
            canvasTexture = Raylib.LoadRenderTexture((int)Canvas.X, (int)Canvas.Y);
            if (canvasTexture.Id == 0)
                throw new DesktopStartupException("The GPU could not make the 1080 x 1920 canvas");
            Raylib.SetTextureFilter(canvasTexture.Texture, TextureFilter.Bilinear);
            font = UiFont.Load(AppContext.BaseDirectory);
            var audio = RaylibAudio.Open(audioEnabled);
            return new RaylibBackend(canvasTexture, font, audio, targetFps, frameStats, keepPicture, drawInterval);
        }
        catch
        {
            font?.Dispose();
            if (canvasTexture.Id != 0)
                Raylib.UnloadRenderTexture(canvasTexture);
            Raylib.CloseWindow();
            throw;
        }
    }

    public void BeginFrame(InputState input)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
            EndFrame();
        frameStart = Stopwatch.GetTimestamp();
        input.ResetFrame();
        Fit = CanvasFit.Compute(Canvas, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReadInput(input);

        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(canvasTexture);
        // Mirrored transforms flip a triangle's winding; nothing two-dimensional wants it culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        inFrame = true;
    }

    public void EndFrame()
    {
        if (!inFrame)
            return;
        inFrame = false;
        var presentStart = Stopwatch.GetTimestamp();
        renderer.EndFrame();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Present();
        var end = Stopwatch.GetTimestamp();
        stats?.Record(frameStart, presentStart, end);
        WaitForNextFrame(end);
    }

    /// <summary>
    /// Ends a frame that drew nothing into the canvas, which therefore still holds the last picture. The window gets
    /// it again only when its size changed or a while has passed; otherwise the frame just reads the input queue,
    /// which swapping buffers would have done.
    /// </summary>
    public void EndUnchangedFrame()
    {
        if (!inFrame)
            return;
        inFrame = false;
        var presentStart = Stopwatch.GetTimestamp();
        renderer.EndFrame();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var presented = Fit != shownFit || Stopwatch.GetElapsedTime(lastPresent, presentStart) >= RepresentInterval;
        if (presented)
            Present();
        else
            Raylib.PollInputEvents();
        var end = Stopwatch.GetTimestamp();
        stats?.RecordKept(frameStart, presentStart, end, presented);
        WaitForNextFrame(end, kept: true);
    }

    private void Present()
    {
        Raylib.ClearBackground(BarColor);
        var (x, y, w, h) = Fit.Destination(Canvas);
        // Render textures are stored bottom row first: a negative source height turns the canvas upright.
        Raylib.DrawTexturePro(canvasTexture.Texture, new Rectangle(0, 0, Canvas.X, -Canvas.Y), new Rectangle(x, y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        shownFit = Fit;
        lastPresent = Stopwatch.GetTimestamp();
    }

    private void WaitForNextFrame(long end, bool kept = false)
    {
        stillFrames = kept ? stillFrames + 1 : 0;
        if (targetFps > 0)
        {
            var remaining = FrameTime(targetFps, stillFrames) - Stopwatch.GetElapsedTime(frameStart, end).TotalSeconds;
            if (remaining <= 0)
                return;
            // raylib spins through the last part of its wait for precision; a frame that showed nothing new needs
            // none, and the spin was most of what an idle screen cost.
            if (kept)
                Thread.Sleep(TimeSpan.FromSeconds(remaining));
            else
                Raylib.WaitTime(remaining);
        }
    }

    /// <summary>Kept frames in a row after which the screen counts as still; a second at the full rate.</summary>
    public const int StillAfterFrames = 60;

    /// <summary>
    /// Seconds from one frame's start to the next: the full rate while anything changes, half of it once the picture
    /// has been kept for <see cref="StillAfterFrames"/> frames. A still screen's frames only read input and find
    /// nothing to draw, and half as many of them halve what it costs; the first change is back at the full rate.
    /// </summary>
    public static double FrameTime(int targetFps, int stillFrames) =>
        (stillFrames >= StillAfterFrames ? 2.0 : 1.0) / targetFps;

    public unsafe bool SaveScreenshot(string path)
    {
        if (disposed || string.IsNullOrWhiteSpace(path))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                DesktopLog.Write($"screenshot not written: {full} is not a .png path");
                return false;
            }
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Write($"screenshot not written: {e.Message}");
            return false;
        }
        if (inFrame)
            Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(canvasTexture.Texture);
        if (image.Data == null)
            return false;
        try
        {
            Raylib.ImageFlipVertical(ref image);
            // The canvas is opaque; dropping alpha keeps viewers from showing a checkerboard through it.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var ok = (bool)Raylib.ExportImage(image, full);
            if (!ok)
                DesktopLog.Write($"screenshot not written: {full}");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReadInput(InputState input)
    {
        input.PointerPosition = Fit.ToLogical(Raylib.GetMousePosition());
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMove();
        input.WheelDelta = float.IsFinite(wheel) ? wheel : 0;
        input.HasFocus = Raylib.IsWindowFocused();

        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
            modifiers |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            modifiers |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            modifiers |= KeyModifiers.Alt;
        input.Modifiers = modifiers;

        // The press queue, not IsKeyPressed: a tap pressed and released between two frames leaves the key's state
        // unchanged and only the queue remembers it (five quick Backspaces deleted two characters).
        Span<KeyboardKey> queued = stackalloc KeyboardKey[PressQueueLength];
        var count = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0 && count < queued.Length; k = Raylib.GetKeyPressed())
            queued[count++] = (KeyboardKey)k;
        CollectKeys(queued[..count], key => Raylib.IsKeyDown(key), Raylib.GetTime(), repeats, input.KeysPressed);

        // raylib queues a bounded number of characters per frame; 0 ends the queue.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            AppendCodepoint(input.TextInput, c);
    }

    /// <summary>
    /// The game's key presses of one frame: each queued press of a mapped key counts once, and a key still held
    /// repeats on the program's own timing (<paramref name="repeats"/>, one per entry of the key map).
    /// </summary>
    public static void CollectKeys(ReadOnlySpan<KeyboardKey> queued, Func<KeyboardKey, bool> isDown, double now, KeyRepeat[] repeats, List<Key> pressed)
    {
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (key, primary, alternate, repeatsWhenHeld) = KeyMap[i];
            var presses = 0;
            foreach (var q in queued)
            {
                if (q == primary || (alternate != KeyboardKey.Null && q == alternate))
                    presses++;
            }
            if (repeatsWhenHeld)
                presses = repeats[i].Update(presses, isDown(primary), now);
            for (; presses > 0; presses--)
                pressed.Add(key);
        }
    }

    /// <summary>The number of keys <see cref="CollectKeys"/> tells apart; its repeat array holds one per key.</summary>
    public static int MappedKeyCount => KeyMap.Length;

    /// <summary>Adds a typed codepoint as UTF-16; control characters and invalid values are dropped.</summary>
    public static void AppendCodepoint(List<char> text, int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || !System.Text.Rune.IsValid(codepoint))
            return;
        var rune = new System.Text.Rune(codepoint);
        Span<char> buffer = stackalloc char[2];
        var length = rune.EncodeToUtf16(buffer);
        for (var i = 0; i < length; i++)
            text.Add(buffer[i]);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        if (inFrame)
            EndFrame();
        disposed = true;
        if (stats != null)
            DesktopLog.Write("frame stats: " + stats);
        audio.Dispose();
        font.Dispose();
        Raylib.UnloadRenderTexture(canvasTexture);
        gpu.IsOpen = false;
        Raylib.CloseWindow();
    }
}
