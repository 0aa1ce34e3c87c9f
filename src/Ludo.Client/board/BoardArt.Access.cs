using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Rules;

namespace Ludo.Client.Board;

/// <summary>
/// The pictures that tell the seats apart without their colour: a shape mark per pawn colour and a board with
/// full colours and dark outlines.
/// </summary>
public static partial class BoardArt
{
    public const string ContrastBoardPath = "GamePlay/board_contrast";
    public const string PawnMarkPrefix = "GamePlay/pawn_mark_";

    /// <summary>Side of a shape mark's picture; drawn large and shown small, like the pawns.</summary>
    public const int MarkPixels = 64;

    /// <summary>The board picture the preference asks for.</summary>
    public static string BoardPathFor(bool highContrast) => highContrast ? ContrastBoardPath : BoardPath;

    /// <summary>The high-contrast board's colours: full and further apart in lightness than the usual ones.</summary>
    public static Color ContrastColorOf(PinColor color) => color switch
    {
        PinColor.red => Color.FromHex(0xD00000),
        PinColor.green => Color.FromHex(0x00803A),
        PinColor.yellow => Color.FromHex(0xFFD600),
        PinColor.blue => Color.FromHex(0x0057D9),
        _ => Color.Transparent,
    };

    /// <summary>The shape each colour carries: red a triangle, green a square, yellow a circle, blue a cross.</summary>
    public static Bitmap DrawPawnMark(PinColor color)
    {
        var b = new Bitmap(MarkPixels, MarkPixels);
        DrawMark(b, new Vector2(MarkPixels / 2f), 1, color);
        return b;
    }

    /// <summary>A pawn picture with its colour's mark drawn on the body, for the places that show a pawn as one picture.</summary>
    public static Bitmap DrawMarkedPawn(PinColor color)
    {
        var b = DrawPawn(ColorOf(color));
        // Where the table's pawns carry their mark: 0.58 down the picture, 26 of the pawn's 76 shown units high.
        DrawMark(b, new Vector2(b.Width / 2f, b.Height * 0.58f), b.Height * (26f / 76f) / MarkPixels, color);
        return b;
    }

    /// <summary>The pawn picture of <paramref name="color"/>, with its mark when <paramref name="marked"/>.</summary>
    public static string PawnPicturePath(PinColor color, bool marked) => (marked ? MarkedPawnPrefix : "GamePlay/pawn_") + color;

    public const string MarkedPawnPrefix = "GamePlay/pawn_marked_";

    // The mark of MarkPixels square, centred on centre and drawn scale times that size. A dark rim around a white
    // shape reads on every pawn colour.
    private static void DrawMark(Bitmap b, Vector2 centre, float scale, PinColor color)
    {
        switch (color)
        {
            case PinColor.red:
                b.FillPolygon(Triangle(centre, 30 * scale), Ink);
                b.FillPolygon(Triangle(centre, 19 * scale), Color.White);
                break;
            case PinColor.green:
                // Corner to corner, so its corners part it from the circle even when drawn small.
                b.FillRect(Square(centre, 26 * scale), Ink);
                b.FillRect(Square(centre, 19 * scale), Color.White);
                break;
            case PinColor.yellow:
                b.FillCircle(centre, 25 * scale, Ink);
                b.FillCircle(centre, 18 * scale, Color.White);
                break;
            case PinColor.blue:
                b.FillPolygon(Cross(centre, 29 * scale, 11 * scale), Ink);
                b.FillPolygon(Cross(centre, 22 * scale, 5 * scale), Color.White);
                break;
        }
    }

    private static RectF Square(Vector2 centre, float half) => new(centre.X - half, centre.Y - half, half * 2, half * 2);

    private static Vector2[] Triangle(Vector2 centre, float radius)
    {
        var points = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 3;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius + new Vector2(0, radius * 0.18f);
        }

        return points;
    }

    // A plus sign as one twelve-cornered outline, so the rim follows its arms.
    private static Vector2[] Cross(Vector2 centre, float arm, float half) =>
    [
        centre + new Vector2(-half, -arm), centre + new Vector2(half, -arm), centre + new Vector2(half, -half),
        centre + new Vector2(arm, -half), centre + new Vector2(arm, half), centre + new Vector2(half, half),
        centre + new Vector2(half, arm), centre + new Vector2(-half, arm), centre + new Vector2(-half, half),
        centre + new Vector2(-arm, half), centre + new Vector2(-arm, -half), centre + new Vector2(-half, -half),
    ];

    // Dark edges round the yards and the centre, so the board's regions part without telling colours apart.
    private static void OutlineArms(Bitmap b, float cell, int size)
    {
        for (int corner = 0; corner < 4; corner++)
        {
            var yardCentre = BoardGeometry.Turn(new Vector2(2.5f, 11.5f), corner);
            b.StrokeRoundedRect(new RectF((yardCentre.X - 2.5f) * cell, (yardCentre.Y - 2.5f) * cell, 6 * cell, 6 * cell), 0, 6, Ink);
        }

        b.StrokeRoundedRect(new RectF(6 * cell, 6 * cell, 3 * cell, 3 * cell), 0, 6, Ink);
        b.StrokeRoundedRect(new RectF(2, 2, size - 4, size - 4), 0, 6, Ink);
    }
}
