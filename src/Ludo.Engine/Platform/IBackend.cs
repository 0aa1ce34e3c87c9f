using System.Numerics;

namespace Ludo.Engine.Platform;

/// <summary>
/// Everything the engine needs from a window system. Ludo.Desktop implements it on Raylib;
/// <c>Ludo.Engine.Headless.HeadlessBackend</c> implements it without a window for tests.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>The logical canvas, 1080 x 1920 for this game.</summary>
    Vector2 CanvasSize { get; }

    IRenderer Renderer { get; }
    ITextureFactory Textures { get; }
    IAudioOutput Audio { get; }
    IClipboard Clipboard { get; }

    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Polls the window and fills <paramref name="input"/> (after <see cref="InputState.ResetFrame"/>).</summary>
    void BeginFrame(InputState input);

    /// <summary>Presents what was drawn since <see cref="BeginFrame"/>.</summary>
    void EndFrame();

    /// <summary>
    /// True when the window keeps showing the last presented picture until told otherwise, so a frame that would
    /// draw exactly what the last one drew may end with <see cref="EndUnchangedFrame"/> and draw nothing.
    /// </summary>
    bool KeepsPicture => false;

    /// <summary>
    /// The shortest time between two drawn frames for a backend that keeps its picture; zero draws every frame that
    /// changed. A software renderer whose every drawn frame costs cores asks for more.
    /// </summary>
    TimeSpan DrawInterval => TimeSpan.Zero;

    /// <summary>Ends a frame that drew nothing because it would have drawn the last presented picture again.</summary>
    void EndUnchangedFrame() => EndFrame();

    /// <summary>Writes the last presented frame as a PNG file; false if the backend cannot.</summary>
    bool SaveScreenshot(string path);
}
