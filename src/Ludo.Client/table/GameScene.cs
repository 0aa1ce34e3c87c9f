using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;

namespace Ludo.Client.Table;

/// <summary>The "_Game" scene: the table, built in code, opened from the stored table record and player list.</summary>
public sealed class GameScene : Scene
{
    public LGameController? Table { get; private set; }

    /// <summary>Registers the game scene with the host's scene flow.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Constant.SCENE_GAME, () => new GameScene());

    protected override void OnLoad()
    {
        BoardArt.Register(Host.Resources);
        Table = Root.Add(new LGameController());
        Table.OnScreenActive();
        Table.StartGame();
    }

    protected override void OnUnload() => Table?.OnScreenLeft();
}
