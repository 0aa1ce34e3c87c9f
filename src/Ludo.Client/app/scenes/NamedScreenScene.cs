using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>A scene whose screens are not built yet: an empty screen that says which scene it is.</summary>
public sealed class NamedScreenScene : Scene
{
    protected override void OnLoad()
    {
        Root.Add(new Image("Background") { Color = DialogStyle.Panel, RaycastTarget = false }).StretchToParent();
        var title = Root.Add(new Text("SceneName", Name)
        {
            FontSize = 72,
            Color = DialogStyle.Title,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
        });
        title.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 140));
    }
}
