/*
 * Checks that seats can be told apart without colour, from the mark pictures up to the table and
 * the set-up dialogs. The pictures are compared as pixel masks; the rest is read from the views
 * and the draw commands of a running scene. Stored preferences have to be set before the table or
 * the dialogs open, so TableRig takes them as an action it runs before loading the scene, and the
 * lobby test sets them before Open.
 */
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Table;
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Headless;
using Ludo.Rules;

namespace Ludo.Client.Tests.Table;

/// <summary>Seats told apart without their colours: shape marks on the pawns and the high-contrast board.</summary>
public sealed class ColourAccessTests
{
    private static readonly PinColor[] Colours = [PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue];

    // Where a mark's picture is drawn at all, and where it is white (its inside), as two masks.
    private static (bool[] Drawn, bool[] Inside) Masks(Bitmap b)
    {
        // Both masks are filled row by row, index y * Width + x, so equal indices mean the same
        // pixel only for pictures of equal width. The alpha limit leaves out faint edge pixels,
        // and an inside pixel is also a drawn one.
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
        // Starting j after i gives each pair once and no colour with itself: 3 + 2 + 1 = 6 pairs.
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
        // The smaller of the two shapes sets the scale, so a large mark cannot hide a small
        // difference: with 1000 pixels in the smaller one, more than 200 must differ.
        int area = Math.Min(drawnA.Count(d => d), drawnB.Count(d => d));
        // Each mark is a rimmed shape with a light inside, not an empty picture.
        Assert.True(insideA.Count(d => d) > 100 && insideB.Count(d => d) > 100, "a mark without its light inside");
        // Compares only whether a pixel is drawn, never its colour, so two marks of one shape in
        // different colours would fail.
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
                // With null nothing is stored, which tests the default of a first start rather
                // than a saved "on".
                if (stored is { } on)
                    PreferenceManager.SetPawnMarks(on);
            });
        rig.WaitForFirstTurn();

        var players = rig.Table.GetPlayers();
        // Four different colours are needed first, or the check of each pawn against its own
        // colour's mark would prove less.
        Assert.Equal(4, players.Select(p => p.PlayerColor).Distinct().Count());
        foreach (var player in players)
        {
            var mark = BoardArt.Load(BoardArt.PawnMarkPrefix + player.PlayerColor);
            Assert.NotNull(mark);
            Assert.All(player.Pawns, pawn =>
            {
                Assert.Equal(shown, pawn.ImgColourMark.ActiveInHierarchy);
                // The right texture is expected even when the mark is hidden. Same asks for the
                // identical object, so the test also relies on Load returning one instance for
                // repeated calls with a path.
                Assert.Same(mark, pawn.ImgColourMark.Texture);
            });
        }
    }

    [Fact]
    public void TheYardOfThePlayerToMove_KeepsItsColourAndAFrameThatNeverFadesOut_WhileTheOthersShowNone()
    {
        using var rig = TableRig.PassAndPlay(4);
        rig.WaitForFirstTurn();
        var seat = rig.CurrentSeat;
        Assert.NotNull(seat);
        var active = rig.Table.homePanels[seat.HomePosition];
        var yard = active.ImgBackground.WorldRect;
        int faintest = int.MaxValue, brightest = 0;
        // Two whole pulses, a frame at a time: every drawn frame of the turn must show whose it is.
        for (int frame = 0; frame < (int)(HomePanel.BlinkTime * 4 * 30); frame++)
        {
            rig.Harness.StepFrames();
            // The yard's frame is recognised by its shape: a stroked rectangle whose centre and
            // width are within 4 units of the yard's. Strokes elsewhere on the table are left out.
            var strokes = rig.Harness.LastFrame.Where(c => c.Kind == DrawKind.StrokeRect
                && Vector2.Distance(c.Bounds.Center, yard.Center) < 4 && MathF.Abs(c.Bounds.Width - yard.Width) < 4).ToList();
            Assert.True(strokes.Count > 0, $"frame {frame} draws no frame round the yard");
            // Within a frame the strongest matching stroke counts, and the lowest of those values
            // over the whole run is kept, so a single frame that fades too far fails the test.
            faintest = Math.Min(faintest, strokes.Max(c => c.Color.A));
            brightest = Math.Max(brightest, strokes.Max(c => c.Color.A));
        }

        // BlinkFloor is a fraction and the colour's alpha a byte, hence the factor 255; the 3
        // leaves room for rounding.
        Assert.True(faintest >= HomePanel.BlinkFloor * 255 - 3, $"the frame faded to {faintest}");
        Assert.True(brightest > faintest, "the frame does not pulse");
        // No wash over the yard: the fill under the frame lets the yard's own colour through.
        Assert.True(active.ImgBackground.Color.A <= 4, "the yard is washed over");
        Assert.All(rig.Table.homePanels.Where(p => p != active), p => Assert.Equal(0, p.ImgBackground.Alpha));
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
        // If both paths gave one picture, the last check would pass whatever the preference.
        Assert.NotSame(usual, contrast);
        Assert.Same(highContrast ? contrast : usual, rig.Table.GameBoard.Texture);
    }
}

/// <summary>The pawns the set-up dialogs show carry the same marks as the table's.</summary>
public sealed class SetupPawnMarkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryPawnPictureOfTheSetUpDialogs_CarriesItsMark_ExactlyWhenTheMarksAreOn(bool marks)
    {
        using var rig = new Ludo.Client.Tests.Lobby.LobbyRig();
        PreferenceManager.SetPawnMarks(marks);
        rig.Open();
        var colours = new[] { PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue };
        var wanted = colours.Select(c => BoardArt.Load(BoardArt.PawnPicturePath(c, marks))).ToHashSet();
        var other = colours.Select(c => BoardArt.Load(BoardArt.PawnPicturePath(c, !marks))).ToHashSet();
        Assert.Equal(4, wanted.Count);
        // The marked and unmarked sets must not overlap, otherwise a picture of the wrong kind
        // could pass as a wanted one.
        Assert.Empty(wanted.Intersect(other));

        var pictures = Ludo.Client.Table.Setup.LocalSetupDialogs.Local!.Descendants<Ludo.Engine.UI.Image>()
            .Concat(Ludo.Client.Table.Setup.LocalSetupDialogs.Computer!.Descendants<Ludo.Engine.UI.Image>())
            .Where(i => i.Name == "Pawn")
            .ToList();
        // The check on all pictures would pass on an empty list, so a minimum number has to be
        // found first.
        Assert.True(pictures.Count >= 8, $"only {pictures.Count} pawn pictures in the set-up dialogs");
        Assert.All(pictures, p => Assert.Contains(p.Texture, wanted));
        // Being in the wanted set allows any of the four colours; a swatch must show the picture
        // of its own colour.
        foreach (var swatch in Ludo.Client.Table.Setup.LocalSetupDialogs.Computer!.Descendants<Ludo.Client.Table.Setup.ColourSwatch>())
            Assert.Same(BoardArt.Load(BoardArt.PawnPicturePath(swatch.PinColour, marks)), swatch.Find<Ludo.Engine.UI.Image>("Tile/Pawn")!.Texture);
    }
}
