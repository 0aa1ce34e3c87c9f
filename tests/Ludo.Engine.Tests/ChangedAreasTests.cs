/*
 * Feeds boxes one at a time to ChangedAreas.Add, which keeps a caller-owned list of parts up to
 * date, and checks the list afterwards. Named cases pin the exact number of parts, while a
 * scattered run checks the limit after every step. Both rely on Covered, which tests the boxes
 * pixel by pixel.
 */
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Tests;

/// <summary>The changed boxes of a frame gathered into a few parts: nothing changed may fall outside them.</summary>
public class ChangedAreasTests
{
    /// <summary>
    /// Touching counts as overlapping: boxes ending and starting at x = 100 become one. In the case
    /// past the limit, five boxes must shrink to three parts.
    /// </summary>
    public static TheoryData<string, RectF[], int, int> Cases => new()
    {
        // name, boxes, limit, parts expected
        { "far apart stay apart", [new(0, 0, 100, 100), new(900, 1700, 100, 100)], 6, 2 },
        { "overlapping are joined", [new(0, 0, 100, 100), new(50, 50, 100, 100)], 6, 1 },
        { "one inside another is joined", [new(0, 0, 400, 400), new(100, 100, 10, 10)], 6, 1 },
        { "touching neighbours are joined", [new(0, 0, 100, 100), new(100, 0, 100, 100)], 6, 1 },
        { "a box bridging two joins all three", [new(0, 0, 100, 100), new(300, 0, 100, 100), new(50, 0, 300, 100)], 6, 1 },
        { "empty boxes add nothing", [new(0, 0, 0, 100), new(10, 10, 100, -5)], 6, 0 },
        { "past the limit the closest are joined", [new(0, 0, 50, 50), new(400, 0, 50, 50), new(0, 1000, 50, 50), new(1000, 1800, 50, 50), new(60, 1000, 50, 50)], 3, 3 },
        { "a limit of one is the bounding box", [new(0, 0, 50, 50), new(1000, 1800, 50, 50), new(500, 900, 10, 10)], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_box_lies_within_the_parts_and_no_more_parts_than_the_limit_are_made(string name, RectF[] boxes, int limit, int expected)
    {
        var parts = new List<RectF>();
        foreach (var box in boxes)
            ChangedAreas.Add(parts, box, limit);

        Assert.True(expected == parts.Count, $"{name}: {parts.Count} parts: {string.Join(", ", parts)}");
        // Boxes with no width or height are left out, as they add no part that could cover them.
        foreach (var box in boxes.Where(b => b.Width > 0 && b.Height > 0))
            Assert.True(Covered(box, parts), $"{name}: {box} is not inside the parts {string.Join(", ", parts)}");
    }

    [Fact]
    public void Many_scattered_boxes_are_all_covered_by_at_most_the_limit()
    {
        // The fixed seed gives the same boxes on each run, so a failure can be repeated.
        var random = new Random(11);
        var parts = new List<RectF>();
        var boxes = new List<RectF>();
        for (var i = 0; i < 200; i++)
        {
            var box = new RectF(random.Next(0, 1000), random.Next(0, 1800), random.Next(1, 120), random.Next(1, 120));
            boxes.Add(box);
            ChangedAreas.Add(parts, box, FrameRecording.MaxChangedAreas);
            // Checked after every addition, not just at the end. The lower bound is 1 because each
            // box is at least one pixel wide and high.
            Assert.InRange(parts.Count, 1, FrameRecording.MaxChangedAreas);
        }
        // Checked once all are added, so later joins must not have lost an earlier box.
        Assert.All(boxes, b => Assert.True(Covered(b, parts), $"{b} is not inside the parts"));
    }

    /// <summary>Every whole pixel of the box lies in some part (boxes here are in whole pixels).</summary>
    private static bool Covered(RectF box, List<RectF> parts)
    {
        // Samples pixel centres, so a box from 0 to 100 is tested at 0.5 to 99.5 and never on an
        // edge. Different pixels may lie in different parts.
        for (var y = (int)box.Y; y < box.Bottom; y++)
        {
            for (var x = (int)box.X; x < box.Right; x++)
            {
                if (!parts.Any(p => p.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f))))
                    return false;
            }
        }
        return true;
    }
}
