using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using QRCoder;

namespace Ludo.Client.Wallet;

/// <summary>A text as a QR code picture: dark modules on white, with the quiet zone the standard asks for.</summary>
public static class QrPicture
{
    /// <summary>The module matrix, quiet zone included; true is a dark module.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var size = rows.Count;
        var modules = new bool[size, size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                modules[x, y] = rows[y][x];
        return modules;
    }

    /// <summary>The code drawn <paramref name="scale"/> pixels to a module.</summary>
    public static Bitmap Draw(string text, int scale = 8)
    {
        var modules = Modules(text);
        var size = modules.GetLength(0);
        var picture = new Bitmap(size * scale, size * scale).Clear(Color.White);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (modules[x, y])
                    picture.FillRect(new RectF(x * scale, y * scale, scale, scale), Color.Black);
        return picture;
    }
}
