using Ludo.Engine;

namespace Ludo.Client.App;

/// <summary>The four scenes by name. A subsystem registers its real scene with the host; the rest stay named screens.</summary>
public static class SceneFlow
{
    public static readonly IReadOnlyList<string> SceneNames = [Constant.SCENE_SPLASH, Constant.SCENE_LOGIN, Constant.SCENE_LOBBY, Constant.SCENE_GAME];

    /// <summary>Registers a named screen for every scene nobody has registered yet.</summary>
    public static void RegisterPlaceholders(SceneManager scenes)
    {
        foreach (var name in SceneNames)
            if (!scenes.IsRegistered(name))
                scenes.Register(name, () => new NamedScreenScene());
    }
}
