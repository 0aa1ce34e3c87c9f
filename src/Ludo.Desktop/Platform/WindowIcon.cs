using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine.Graphics;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>The window's icon: the game's logo (four pawns' colours on a gold disc), drawn like every other picture.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    public static Bitmap Draw()
    {
        var b = new Bitmap(Size, Size);
        var c = new Vector2(Size / 2f);
        b.FillCircle(c, Size / 2f - 1, Ludo.Engine.Platform.Color.FromHex(0xF2A81D));
        b.FillCircle(c, Size / 2f - 5, Ludo.Engine.Platform.Color.FromHex(0xFFC83D));
        float d = Size * 0.16f, r = Size * 0.13f;
        b.FillCircle(c + new Vector2(-d, -d), r, BoardArt.Red);
        b.FillCircle(c + new Vector2(d, -d), r, BoardArt.Green);
        b.FillCircle(c + new Vector2(-d, d), r, BoardArt.Blue);
        b.FillCircle(c + new Vector2(d, d), r, BoardArt.Yellow);
        return b;
    }

    /// <summary>Sets the icon of the open window; raylib copies the pixels.</summary>
    public static void Apply()
    {
        var icon = Draw();
        fixed (byte* p = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
}
