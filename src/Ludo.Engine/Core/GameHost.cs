using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine;

/// <summary>
/// The main loop. One <see cref="RunFrame"/>: poll input, run work posted from other threads, advance the
/// scheduler and tweens, update the views, lay out, dispatch input, draw, present. The frame time fed to
/// animations is capped so a stall does not make them jump.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> CurrentHost = new();

    private readonly List<View> updateBuffer = new(256);
    private readonly HashSet<object> ownerBuffer = new(ReferenceEqualityComparer.Instance);
    private double lastNow = double.NaN;
    private bool hadFocus = true;
    private bool quit;
    private readonly Dictionary<Type, object> services = [];
    private FrameRecording? frame, shown;
    private bool redrawRequested;
    private Vector2 shownCanvas;
    private double lastDrawnAt = double.NegativeInfinity;
    private readonly List<RectF> changedAreas = new(FrameRecording.MaxChangedAreas + 1);

    public GameHost(IBackend backend, IClock clock)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Canvas = new Canvas(backend.CanvasSize) { OwnerHost = this };
        SceneLayer = Canvas.Add(new View("Scene"));
        SceneLayer.StretchToParent();
        PersistentLayer = Canvas.Add(new View("DontDestroyOnLoad"));
        PersistentLayer.StretchToParent();
        Events = new EventSystem(Canvas);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(backend.Textures);
        CurrentHost.Value = this;
    }

    /// <summary>
    /// The host whose frame is running, else the one most recently created or entered in this flow of execution;
    /// used by code that is not a view. Work started inside a frame carries its host along.
    /// </summary>
    public static GameHost? Current => CurrentHost.Value;

    /// <summary>Makes this host current in this flow until the returned scope ends (driving several hosts from one thread).</summary>
    public CurrentScope Enter()
    {
        var previous = CurrentHost.Value;
        CurrentHost.Value = this;
        return new CurrentScope(previous);
    }

    /// <summary>Puts back the host that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope(GameHost? previous) : IDisposable
    {
        public void Dispose() => CurrentHost.Value = previous;
    }

    /// <summary>The one <typeparamref name="T"/> that lives as long as this host, made on first asking.</summary>
    public T Service<T>(Func<GameHost, T> create) where T : class
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out var existing))
                return (T)existing;
            var made = create(this);
            services[typeof(T)] = made;
            return made;
        }
    }

    public IBackend Backend { get; }

    public IClock Clock { get; }

    public IRenderer Renderer => Backend.Renderer;

    public InputState Input { get; } = new();

    public MainThreadQueue Queue { get; } = new();

    public Scheduler Scheduler { get; } = new();

    public TweenManager Tweens { get; } = new();

    public SceneManager Scenes { get; }

    public EventSystem Events { get; }

    public ResourceRegistry Resources { get; }

    public Canvas Canvas { get; }

    /// <summary>Parent of the active scene's root.</summary>
    public View SceneLayer { get; }

    /// <summary>Views that survive scene changes; drawn above the scene.</summary>
    public View PersistentLayer { get; }

    /// <summary>Longest frame, in seconds, that animations and timers are advanced by.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float TimeScale { get; set; } = 1;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since start (the scheduler's clock).</summary>
    public double Time => Scheduler.Time;

    public long FrameCount { get; private set; }

    /// <summary>Frames that drew nothing because their picture was the one already shown (backends that keep their picture).</summary>
    public long FramesKept { get; private set; }

    /// <summary>Frames that were not drawn because the last drawn one was too recent for the backend's <see cref="IBackend.DrawInterval"/>.</summary>
    public long FramesDeferred { get; private set; }

    /// <summary>Draws the next frame even if it looks like the last one, for a backend whose window lost its picture.</summary>
    public void RequestRedraw() => redrawRequested = true;

    public Color ClearColor { get; set; } = Color.Black;

    public bool InFrame { get; private set; }

    /// <summary>True when the window has input focus; the game pauses sounds and timers as it likes.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after input dispatch, before drawing; for per-frame logic that must see this frame's clicks.</summary>
    public event Action? LateUpdate;

    public event Action? Quitting;

    /// <summary>Asks <see cref="Run"/> to stop after the current frame.</summary>
    public void Quit() => quit = true;

    public bool QuitRequested => quit;

    public void Run()
    {
        while (!quit && !Backend.ShouldClose)
            RunFrame();
        using var current = Enter();
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Quit handler failed", e);
        }
    }

    public void RunFrame()
    {
        // Each host's frame, and the work it posts or starts, runs with that host current: several hosts can share a thread.
        using var current = Enter();
        InFrame = true;
        try
        {
            Backend.BeginFrame(Input);
            double now = Clock.Now;
            double dt = double.IsNaN(lastNow) ? 0 : now - lastNow;
            lastNow = now;
            dt = Math.Clamp(dt, 0, MaxDeltaTime);
            float scale = TimeScale >= 0 && float.IsFinite(TimeScale) ? TimeScale : 1;
            DeltaTime = (float)dt * scale;
            FrameCount++;

            if (Input.HasFocus != hadFocus)
            {
                hadFocus = Input.HasFocus;
                Raise(FocusChanged, hadFocus);
            }

            Canvas.CanvasSize = Backend.CanvasSize;
            Queue.Drain();
            Scenes.ProcessPending();
            Scheduler.Tick(DeltaTime);
            Tweens.Update(DeltaTime);
            UpdateViews(DeltaTime);
            LayoutPass.Run(Canvas);
            Events.Process(Input);
            if (LateUpdate is { } late)
                Raise(late);
            Scenes.ProcessPending();
            LayoutPass.Run(Canvas);
            Draw();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void UpdateViews(float dt)
    {
        updateBuffer.Clear();
        Collect(Canvas);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var v = updateBuffer[i];
            if (!v.ActiveInHierarchy || v.IsDestroyed)
                continue;
            try
            {
                v.RunUpdate(dt);
            }
            catch (Exception e)
            {
                Log.Error($"Update of {v} failed", e);
            }
        }

        updateBuffer.Clear();
    }

    private void Collect(View v)
    {
        if (!v.Active)
            return;
        updateBuffer.Add(v);
        var children = v.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i]);
    }

    private void Draw()
    {
        var r = Backend.Renderer;
        if (!Backend.KeepsPicture)
        {
            r.Clear(ClearColor);
            DrawView(r, Canvas, Matrix3x2.Identity, 1);
            Backend.EndFrame();
            return;
        }

        // Record first, then draw only when something would look different: under a software renderer nearly all
        // of a frame's cost is in filling and presenting the canvas, and most frames of a waiting screen repeat.
        frame ??= new FrameRecording(r);
        if (Backend.CanvasSize != shownCanvas)
        {
            // A canvas of another size holds none of the shown picture where it should be.
            shownCanvas = Backend.CanvasSize;
            redrawRequested = true;
        }
        // A backend that cannot draw every frame cheaply asks for a pause between drawn frames; the frames in between
        // still update and read input, and the next drawn one shows where everything has got to by then. A quarter of
        // the pause is forgiven, so a loop whose frames arrive a little early does not skip two of them.
        var interval = Backend.DrawInterval.TotalSeconds;
        if (!redrawRequested && shown != null && interval > 0 && lastNow - lastDrawnAt < interval * 0.75)
        {
            FramesDeferred++;
            Backend.EndUnchangedFrame();
            return;
        }
        frame.Reset();
        frame.Clear(ClearColor);
        DrawView(frame, Canvas, Matrix3x2.Identity, 1);
        if (!redrawRequested && shown != null && frame.SameAs(shown))
        {
            FramesKept++;
            Backend.EndUnchangedFrame();
            return;
        }

        // The canvas still holds the shown picture, so only the parts where a call changed are drawn again: the frame's
        // calls that touch a part are played clipped to it, and everything outside keeps the pixels it had.
        var partial = !redrawRequested && shown != null && frame.TryChangedAreas(shown, Backend.CanvasSize, changedAreas);
        redrawRequested = false;
        try
        {
            if (partial)
                frame.Replay(r, changedAreas);
            else
                frame.Replay(r);
        }
        catch (Exception e)
        {
            Log.Error("Drawing the frame failed", e);
            // The canvas may hold half of it: the next frame starts again from nothing.
            redrawRequested = true;
        }

        Backend.EndFrame();
        lastDrawnAt = lastNow;
        (frame, shown) = (shown, frame);
    }

    private static void DrawView(IRenderer r, View v, in Matrix3x2 parentWorld, float parentAlpha)
    {
        if (!v.Active)
            return;
        float alpha = parentAlpha * Math.Clamp(v.Alpha, 0, 1);
        if (alpha <= 0.002f)
            return;
        var local = v.LocalMatrix;
        var world = local * parentWorld;
        var rect = v.LocalRect;
        r.PushTransform(local);
        try
        {
            v.RunDraw(r, rect, alpha);
        }
        catch (Exception e)
        {
            Log.Error($"Drawing {v} failed", e);
        }

        var children = v.Children;
        if (children.Count > 0)
        {
            if (v.ClipChildren)
                r.PushClip(View.TransformRect(rect, world));
            for (int i = 0; i < children.Count; i++)
                DrawView(r, children[i], world, alpha);
            if (v.ClipChildren)
                r.PopClip();
        }

        r.PopTransform();
    }

    /// <summary>Stops the timers, timed sequences and tweens of <paramref name="root"/> and every view below it.</summary>
    internal void ForgetOwners(View root)
    {
        ownerBuffer.Clear();
        AddSubtree(root);
        ForgetOwners(ownerBuffer);
        ownerBuffer.Clear();
    }

    internal void ForgetOwners(HashSet<object> owners)
    {
        Scheduler.StopAllFor(owners);
        Tweens.KillAllFor(owners);
    }

    private void AddSubtree(View v)
    {
        ownerBuffer.Add(v);
        foreach (var c in v.Children)
            AddSubtree(c);
    }

    /// <summary>Converts a canvas point into the canvas root's units (they differ when the scale factor is not 1).</summary>
    public Vector2 CanvasToRoot(Vector2 point) => Canvas.WorldToLocal(point);

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        try
        {
            handler?.Invoke(arg);
        }
        catch (Exception e)
        {
            Log.Error("Event handler failed", e);
        }
    }

    private static void Raise(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Log.Error("Event handler failed", e);
        }
    }

    public void Dispose()
    {
        Scenes.UnloadActiveScene();
        Tweens.KillAll();
        if (CurrentHost.Value == this)
            CurrentHost.Value = null;
    }
}
