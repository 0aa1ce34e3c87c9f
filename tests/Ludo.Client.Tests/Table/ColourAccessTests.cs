using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Table;
using Ludo.Engine.Graphics;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>Seats told apart without their colours: shape marks on the pawns and the high-contrast board.</summary>
public sealed class ColourAccessTests
{
    private static readonly PinColor[] Colours = [PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue];

    // Where a mark's picture is drawn at all, and where it is white (its inside), as two masks.
    private static (bool[] Drawn, bool[] Inside) Masks(Bitmap b)
    {
        var drawn = new bool[b.Width * b.Height];
        var inside = new bool[drawn.Length];
        for (int y = 0; y < b.Height; y++)
        {
            for (int x = 0; x < b.Width; x++)
            {
                var c = b.GetPixel(x, y);
                drawn[y * b.Width + x] = c.A > 128;
                inside[y * b.Width + x] = c.A > 128 && c.R > 200 && c.G > 200 && c.B > 200;
            }
        }

        return (drawn, inside);
    }

    public static TheoryData<PinColor, PinColor> ColourPairs()
    {
        var data = new TheoryData<PinColor, PinColor>();
        for (int i = 0; i < Colours.Length; i++)
        {
            for (int j = i + 1; j < Colours.Length; j++)
                data.Add(Colours[i], Colours[j]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ColourPairs))]
    public void TwoColours_CarryShapesThatDifferInOutline(PinColor a, PinColor b)
    {
        var (drawnA, insideA) = Masks(BoardArt.DrawPawnMark(a));
        var (drawnB, insideB) = Masks(BoardArt.DrawPawnMark(b));
        int area = Math.Min(drawnA.Count(d => d), drawnB.Count(d => d));
        // Each mark is a rimmed shape with a light inside, not an empty picture.
        Assert.True(insideA.Count(d => d) > 100 && insideB.Count(d => d) > 100, "a mark without its light inside");
        int differing = drawnA.Zip(drawnB, (x, y) => x != y).Count(d => d);
        Assert.True(differing > area / 5, $"{a} and {b} marks differ in {differing} of {area} pixels");
    }

    public static TheoryData<bool?, bool> MarkChoices => new()
    {
        // the stored choice (none: a first start), whether the pawns show their shape
        { null, true },
        { true, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(MarkChoices))]
    public void EveryPawn_ShowsItsOwnColoursShape_UnlessTheMarksAreOff(bool? stored, bool shown)
    {
        using var rig = new TableRig(LocalTableSetup.PassAndPlayTable(4), LocalTableSetup.PassAndPlayPlayers(4, "me"),
            preferences: () =>
            {
                if (stored is { } on)
                    PreferenceManager.SetPawnMarks(on);
            });
        rig.WaitForFirstTurn();

        var players = rig.Table.GetPlayers();
        Assert.Equal(4, players.Select(p => p.PlayerColor).Distinct().Count());
        foreach (var player in players)
        {
            var mark = BoardArt.Load(BoardArt.PawnMarkPrefix + player.PlayerColor);
            Assert.NotNull(mark);
            Assert.All(player.Pawns, pawn =>
            {
                Assert.Equal(shown, pawn.ImgColourMark.ActiveInHierarchy);
                Assert.Same(mark, pawn.ImgColourMark.Texture);
            });
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTable_DrawsTheBoardThePreferenceAsksFor(bool highContrast)
    {
        using var rig = new TableRig(LocalTableSetup.PassAndPlayTable(2), LocalTableSetup.PassAndPlayPlayers(2, "me"),
            preferences: () => PreferenceManager.SetHighContrast(highContrast));
        rig.Harness.StepFrames(2);

        var usual = BoardArt.Load(BoardArt.BoardPath);
        var contrast = BoardArt.Load(BoardArt.ContrastBoardPath);
        Assert.NotNull(usual);
        Assert.NotNull(contrast);
        Assert.NotSame(usual, contrast);
        Assert.Same(highContrast ? contrast : usual, rig.Table.GameBoard.Texture);
    }
}
