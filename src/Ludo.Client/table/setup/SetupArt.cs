using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;

namespace Ludo.Client.Table.Setup;

/// <summary>The few pictures the set-up dialogs draw themselves; white so an image colour tints them.</summary>
public static class SetupArt
{
    public const string Check = "Setup/check";

    public static void Register(ResourceRegistry registry)
    {
        if (!registry.Contains(Check))
            registry.Register(Check, DrawCheck);
    }

    private static Bitmap DrawCheck()
    {
        var b = new Bitmap(64, 64);
        var white = Color.White;
        b.DrawLine(new Vector2(14, 34), new Vector2(27, 47), 9, white);
        b.DrawLine(new Vector2(27, 47), new Vector2(51, 19), 9, white);
        b.FillCircle(new Vector2(27, 47), 4.5f, white);
        return b;
    }
}
