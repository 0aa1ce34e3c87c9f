/*
 * Checks the view tree: draw order, hit testing, anchored layout, lookup by path, activation and
 * per-frame updates. Tests that need a canvas, input or frames build a HeadlessHarness and add
 * views to its canvas, while pure tree tests link views directly. Hit tests and WorldRect are
 * often read right after a property changes, with no frame in between, so they must reflect the
 * current tree. Draw assertions read the last recorded frame and therefore need StepFrames first.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class ViewTreeTests
{
    /// <summary>
    /// Zero anchors and pivot make the anchored position the square's top-left corner in its parent
    /// and SizeDelta its full size.
    /// </summary>
    private static Image Square(string name, float x, float y, float size, Color color) =>
        new(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), SizeDelta = new(size, size), Color = color };

    [Fact]
    public void Later_siblings_draw_on_top_and_sibling_moves_change_the_order()
    {
        using var h = new HeadlessHarness();
        var root = h.Host.Canvas;
        var red = root.Add(Square("Red", 0, 0, 100, Color.FromHex(0xFF0000)));
        var blue = root.Add(Square("Blue", 50, 50, 100, Color.FromHex(0x0000FF)));
        h.StepFrames();
        Assert.Equal([0xFF0000u, 0x0000FFu], RectColours(h));
        // The squares overlap from 50 to 100 on both axes, so this point lies in both and the
        // later sibling wins.
        Assert.Same(blue, h.Host.Events.HitTest(new Vector2(75, 75)));

        red.SetAsLastSibling();
        h.StepFrames();
        Assert.Equal([0x0000FFu, 0xFF0000u], RectColours(h));
        Assert.Same(red, h.Host.Events.HitTest(new Vector2(75, 75)));

        // Moves red back underneath; no frame runs before the hit test, so sibling order must take
        // effect at once.
        red.SetSiblingIndex(0);
        Assert.Same(blue, h.Host.Events.HitTest(new Vector2(75, 75)));
    }

    /// <summary>
    /// Packs each rect's colour as 0xRRGGBB without alpha, in draw order. Rects starting at x 1000
    /// or beyond are left out.
    /// </summary>
    private static uint[] RectColours(HeadlessHarness h) =>
        h.LastFrame.Where(c => c.Kind == DrawKind.Rect && c.Bounds.X < 1000).Select(c => (uint)(c.Color.R << 16 | c.Color.G << 8 | c.Color.B)).ToArray();

    [Fact]
    public void Inactive_and_non_blocking_views_are_not_hit_and_the_view_below_is()
    {
        using var h = new HeadlessHarness();
        var below = h.Host.Canvas.Add(Square("Below", 0, 0, 200, Color.White));
        var top = h.Host.Canvas.Add(Square("Top", 0, 0, 200, Color.White));
        var p = new Vector2(100, 100);
        Assert.Same(top, h.Host.Events.HitTest(p));
        // Each change removes one view from hit testing by a different route: inactive, not a
        // raycast target, then not blocking raycasts. With both squares out, the canvas itself is
        // not reported and the result is null.
        top.Active = false;
        Assert.Same(below, h.Host.Events.HitTest(p));
        top.Active = true;
        top.RaycastTarget = false;
        Assert.Same(below, h.Host.Events.HitTest(p));
        below.BlocksRaycasts = false;
        Assert.Null(h.Host.Events.HitTest(p));
    }

    [Fact]
    public void Hit_testing_follows_rotation_scale_and_clipping()
    {
        using var h = new HeadlessHarness();
        // A 200 x 20 bar centred at (500, 500), rotated a quarter turn: it now stands upright.
        var bar = h.Host.Canvas.Add(new Image("Bar") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, AnchoredPosition = new(500, 500), SizeDelta = new(200, 20), Rotation = 90 });
        // The upright bar reaches 100 units above and below its centre but only 10 to each side,
        // so 90 down hits and 90 across misses.
        Assert.Same(bar, h.Host.Events.HitTest(new Vector2(500, 590)));
        Assert.Null(h.Host.Events.HitTest(new Vector2(590, 500)));

        bar.Rotation = 0;
        bar.Scale = new Vector2(2, 1);
        // Doubling the x scale stretches the half-width from 100 to 200, so the bar now ends at
        // 700.
        Assert.Same(bar, h.Host.Events.HitTest(new Vector2(690, 500)));

        var clip = h.Host.Canvas.Add(new View("Clip") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new(100, 100), ClipChildren = true });
        var inside = clip.Add(Square("Child", 50, 50, 100, Color.White));
        Assert.Same(inside, h.Host.Events.HitTest(new Vector2(75, 75)));
        // The child spans 50 to 150, but its parent clips at 100, so this point is inside the
        // child yet cannot hit it.
        Assert.Null(h.Host.Events.HitTest(new Vector2(125, 125)));
    }

    [Fact]
    public void Anchors_stretch_with_the_parent_and_alpha_multiplies_down()
    {
        using var h = new HeadlessHarness();
        var panel = h.Host.Canvas.Add(new View("Panel") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new(400, 200), Alpha = 0.5f });
        var fill = panel.Add(new Image("Fill") { Color = new Color(255, 255, 255, 200), Alpha = 0.5f });
        // The insets are left, top, right and bottom: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 =
        // 140 high.
        fill.StretchToParent(10, 20, 30, 40);
        Assert.Equal(new RectF(10, 20, 360, 140), fill.WorldRect);

        // The insets stay fixed while the parent grows, giving 600 - 40 = 560 by 300 - 60 = 240.
        panel.Size = new Vector2(600, 300);
        Assert.Equal(new RectF(10, 20, 560, 240), fill.WorldRect);

        var corner = panel.Add(new View("Corner"));
        // The (1, 1) corner is the bottom right, since y grows downwards, and the view's own
        // bottom-right corner is pinned there: 600 - 50 and 300 - 50.
        corner.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new RectF(550, 250, 50, 50), corner.WorldRect);

        h.StepFrames();
        var drawn = h.LastFrame.Single(c => c.Kind == DrawKind.Rect);
        Assert.Equal(new RectF(10, 20, 560, 240), drawn.Bounds);
        // Colour alpha times the view's and the parent's alpha: 200 x 0.5 x 0.5 = 50.
        Assert.Equal(50, drawn.Color.A);
    }

    [Fact]
    public void Canvas_scale_factor_scales_children_on_the_canvas()
    {
        using var h = new HeadlessHarness();
        h.Host.Canvas.ScaleFactor = 2;
        var full = h.Host.Canvas.Add(new Image("Full"));
        full.StretchToParent();
        // Size is in canvas units, the 1080 x 1920 screen divided by the factor of 2, while
        // WorldRect is in screen units.
        Assert.Equal(new Vector2(540, 960), full.Size);
        Assert.Equal(new RectF(0, 0, 1080, 1920), full.WorldRect);
    }

    [Fact]
    public void Find_by_path_and_reparenting_guard()
    {
        var root = new View("Root");
        var panel = root.Add(new View("Panel"));
        var button = panel.Add(new Button("Button"));
        // Find takes a path relative to the view it is called on, so the root's name is left out,
        // whereas Path includes it. FindDeep needs only the name and looks below the direct
        // children.
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(button, root.Find<Button>("Panel/Button"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Null(root.Find(""));
        Assert.Same(button, root.FindDeep("Button"));
        Assert.Equal("Root/Panel/Button", button.Path);
        // Placing a view under its own descendant would form a cycle, so it throws.
        Assert.Throws<InvalidOperationException>(() => panel.SetParent(button));
    }

    [Fact]
    public void Enable_hooks_follow_the_hierarchy()
    {
        var parent = new View("Parent");
        var child = parent.Add(new View("Child"));
        int shown = 0, hidden = 0;
        child.BecameActive += () => shown++;
        child.BecameInactive += () => hidden++;
        parent.Active = false;
        // Switching the parent off changes the child's effective state but leaves its own Active
        // flag alone. The hooks follow the effective state, so each fires once here.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.Active);
        parent.Active = true;
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal((1, 1), (shown, hidden));
    }

    [Fact]
    public void Per_frame_update_runs_for_active_views_and_frame_time_is_capped()
    {
        using var h = new HeadlessHarness();
        var counter = h.Host.Canvas.Add(new Counter());
        h.StepFrames(3);
        Assert.Equal(3, counter.Frames);
        counter.Active = false;
        h.StepFrames(3);
        Assert.Equal(3, counter.Frames);

        // A five-second stall advances animations by the cap only.
        var box = h.Host.Canvas.Add(new View("Box"));
        box.MoveXTo(100, 1).SetEase(Ease.Linear);
        h.StepFrames();
        // Advancing the clock by hand and running one frame produces a single five-second gap. The
        // box moves 100 units per second, so ending between 10 and 12 means only 0.10 to 0.12 s of
        // tween time passed in total.
        h.Clock.Advance(5);
        h.Host.RunFrame();
        Assert.InRange(box.AnchoredPosition.X, 10, 12);
    }

    /// <summary>
    /// Counts its Update calls, which shows whether the host ticked the view in a frame.
    /// </summary>
    private sealed class Counter : View
    {
        public int Frames;

        protected override void Update(float deltaTime) => Frames++;
    }
}
