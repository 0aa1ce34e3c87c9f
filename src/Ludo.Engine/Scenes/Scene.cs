using System.Collections;
using Ludo.Engine.UI;

namespace Ludo.Engine;

/// <summary>
/// A screen built in code. The manager creates it on load, attaches <see cref="Root"/> under the scene
/// layer and calls <see cref="OnLoad"/>; on unload it calls <see cref="OnUnload"/>, stops everything the
/// scene, its views and its tracked owners started, and destroys the views.
/// </summary>
public abstract class Scene
{
    private readonly List<object> tracked = [];

    public string Name { get; internal set; } = "";

    /// <summary>Full-canvas root of the scene's views.</summary>
    public View Root { get; internal set; } = null!;

    public GameHost Host { get; internal set; } = null!;

    internal IReadOnlyList<object> Tracked => tracked;

    /// <summary>Builds the views and starts the scene's work; <see cref="Root"/> and <see cref="Host"/> are set.</summary>
    protected internal abstract void OnLoad();

    /// <summary>Detach handlers and subscriptions here; timers and tweens are stopped afterwards regardless.</summary>
    protected internal virtual void OnUnload()
    {
    }

    /// <summary>Makes unloading this scene also stop timers and tweens owned by <paramref name="owner"/> (a controller that is not a view).</summary>
    public T Track<T>(T owner)
        where T : class
    {
        if (!tracked.Contains(owner))
            tracked.Add(owner);
        return owner;
    }

    public void Invoke(string name, double delay, Action action) => Host.Scheduler.Invoke(this, name, delay, action);

    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.StartCoroutine(this, routine);
}

/// <summary>A scene assembled by a delegate, for small screens and tests.</summary>
public sealed class DelegateScene(Action<Scene> load, Action<Scene>? unload = null) : Scene
{
    protected internal override void OnLoad() => load(this);

    protected internal override void OnUnload() => unload?.Invoke(this);
}
