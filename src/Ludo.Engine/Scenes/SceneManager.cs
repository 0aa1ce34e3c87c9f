using Ludo.Engine.UI;

namespace Ludo.Engine;

/// <summary>
/// Scenes by name. <see cref="LoadScene"/> called during a frame takes effect at the next safe point of
/// that frame (after timers, or after input dispatch), so a click handler can switch scenes safely.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, Func<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(GameHost host) => this.host = host;

    public Scene? ActiveScene { get; private set; }

    public string? ActiveSceneName => ActiveScene?.Name;

    /// <summary>Raised with the scene's name after it has been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised with the scene's name after it has been torn down.</summary>
    public event Action<string>? SceneUnloaded;

    public void Register(string name, Func<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => name is not null && builders.ContainsKey(name);

    public string? PendingScene => pending;

    /// <summary>Replaces the active scene. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (name is null || !builders.ContainsKey(name))
        {
            Log.Error($"LoadScene: no scene called '{name}'");
            return;
        }

        pending = name;
        if (!host.InFrame)
            ProcessPending();
    }

    /// <summary>Moves <paramref name="view"/> to the layer that survives scene changes.</summary>
    public void DontDestroyOnLoad(View view) => view.SetParent(host.PersistentLayer);

    internal void ProcessPending()
    {
        // A scene that loads another while building is honoured, but not endlessly.
        for (int guard = 0; pending is not null && guard < 8; guard++)
        {
            var name = pending;
            pending = null;
            Switch(name);
        }
    }

    private void Switch(string name)
    {
        Unload();

        Scene scene;
        try
        {
            scene = builders[name]();
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed", e);
            return;
        }

        var root = new View(name);
        root.SetParent(host.SceneLayer);
        root.StretchToParent();
        scene.Name = name;
        scene.Root = root;
        scene.Host = host;
        ActiveScene = scene;
        try
        {
            scene.OnLoad();
        }
        catch (Exception e)
        {
            Log.Error($"Loading scene '{name}' failed", e);
        }

        try
        {
            SceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error("SceneLoaded handler failed", e);
        }
    }

    /// <summary>
    /// Ends the active scene without opening another, so its unload hook detaches what it attached to
    /// process-wide events; the host does this when it is disposed.
    /// </summary>
    public void UnloadActiveScene()
    {
        pending = null;
        Unload();
    }

    private void Unload()
    {
        var old = ActiveScene;
        if (old is null)
            return;
        ActiveScene = null;
        try
        {
            old.OnUnload();
        }
        catch (Exception e)
        {
            Log.Error($"Unloading scene '{old.Name}' failed", e);
        }

        var owners = new HashSet<object>(ReferenceEqualityComparer.Instance) { old };
        foreach (var t in old.Tracked)
            owners.Add(t);
        AddSubtree(old.Root, owners);
        host.ForgetOwners(owners);
        old.Root.Destroy();
        try
        {
            SceneUnloaded?.Invoke(old.Name);
        }
        catch (Exception e)
        {
            Log.Error("SceneUnloaded handler failed", e);
        }
    }

    private static void AddSubtree(View v, HashSet<object> owners)
    {
        owners.Add(v);
        foreach (var c in v.Children)
            AddSubtree(c, owners);
    }
}
