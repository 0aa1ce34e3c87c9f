using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Headless;

/// <summary>
/// Drives a <see cref="GameHost"/> on a <see cref="HeadlessBackend"/> and a <see cref="VirtualClock"/>:
/// step time, click views by path, type, press keys, and ask what the last frame showed. Meant for tests,
/// so a missing view is an exception here.
/// </summary>
public sealed class HeadlessHarness : IDisposable
{
    public HeadlessHarness(Vector2? canvasSize = null, float frameTime = 1f / 60)
    {
        Clock = new VirtualClock();
        Backend = new HeadlessBackend(canvasSize);
        Host = new GameHost(Backend, Clock);
        FrameTime = frameTime > 0 ? frameTime : 1f / 60;
    }

    public VirtualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public RecordingRenderer Renderer => Backend.Recorder;

    public float FrameTime { get; set; }

    public IReadOnlyList<DrawCall> LastFrame => Backend.Recorder.LastFrame;

    /// <summary>Runs <paramref name="count"/> frames of <see cref="FrameTime"/> each.</summary>
    public void StepFrames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(FrameTime);
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed (the last frame may be shorter).</summary>
    public void Step(double seconds)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            double dt = Math.Min(FrameTime, left);
            Clock.Advance(dt);
            Host.RunFrame();
            left -= dt;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="timeoutSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        double waited = 0;
        while (!condition())
        {
            if (waited >= timeoutSeconds)
                return false;
            StepFrames();
            waited += FrameTime;
        }

        return true;
    }

    public void LoadScene(string name)
    {
        Host.Scenes.LoadScene(name);
        StepFrames();
    }

    /// <summary>
    /// Resolves a slash path against the active scene's root, then the persistent layer, then the canvas;
    /// failing that, the first view anywhere whose path ends with it.
    /// </summary>
    public View? Find(string path)
    {
        if (Host.Scenes.ActiveScene?.Root.Find(path) is { } inScene)
            return inScene;
        if (Host.PersistentLayer.Find(path) is { } persistent)
            return persistent;
        if (Host.Canvas.Find(path) is { } onCanvas)
            return onCanvas;
        var tail = "/" + path.Trim('/');
        return Host.Canvas.Descendants<View>().FirstOrDefault(v => ("/" + v.Path).EndsWith(tail, StringComparison.Ordinal));
    }

    public View Get(string path) => Find(path) ?? throw new InvalidOperationException($"No view at '{path}'");

    public T Get<T>(string path)
        where T : View => Get(path) as T ?? throw new InvalidOperationException($"'{path}' is not a {typeof(T).Name}");

    /// <summary>Shown: active in the hierarchy, not faded out, and at least partly on the canvas.</summary>
    public bool IsVisible(string path) => Find(path) is { } v && IsVisible(v);

    public bool IsVisible(View v)
    {
        if (!v.ActiveInHierarchy || v.WorldAlpha <= 0.01f)
            return false;
        var r = v.WorldRect;
        var canvas = new RectF(0, 0, Backend.CanvasSize.X, Backend.CanvasSize.Y);
        return r.Intersect(canvas) is { Width: > 0, Height: > 0 };
    }

    /// <summary>Presses and releases the pointer at the centre of the view at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        var v = Get(path);
        if (!IsVisible(v))
            throw new InvalidOperationException($"'{path}' is not visible");
        ClickAt(v.WorldCenter);
    }

    public void ClickAt(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    public void PointerDown(Vector2 position)
    {
        Backend.Pending.PointerPosition = position;
        Backend.Pending.PointerDown = true;
        Backend.Pending.PointerPressed = true;
        StepFrames();
    }

    public void PointerMove(Vector2 position)
    {
        Backend.Pending.PointerPosition = position;
        StepFrames();
    }

    public void PointerUp(Vector2 position)
    {
        Backend.Pending.PointerPosition = position;
        Backend.Pending.PointerDown = false;
        Backend.Pending.PointerReleased = true;
        StepFrames();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        PointerUp(to);
    }

    public void Wheel(Vector2 at, float delta)
    {
        Backend.Pending.PointerPosition = at;
        Backend.Pending.WheelDelta = delta;
        StepFrames();
    }

    /// <summary>Delivers the characters of <paramref name="text"/> as typed input in one frame.</summary>
    public void Type(string text)
    {
        Backend.Pending.TextInput.AddRange(text);
        StepFrames();
    }

    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Backend.Pending.KeysPressed.Add(key);
        Backend.Pending.Modifiers = modifiers;
        StepFrames();
        Backend.Pending.Modifiers = KeyModifiers.None;
    }

    /// <summary>Text draw calls of the last frame containing <paramref name="contains"/>, visible after clipping.</summary>
    public IReadOnlyList<DrawCall> FindText(string contains) =>
        LastFrame.Where(c => c.Kind == DrawKind.Text && c.IsVisibleOnClip && c.Text.Contains(contains, StringComparison.Ordinal)).ToList();

    public bool IsTextShown(string contains) => FindText(contains).Count > 0;

    /// <summary>Every text drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<string> Texts => LastFrame.Where(c => c.Kind == DrawKind.Text && c.IsVisibleOnClip).Select(c => c.Text).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
    }
}
