/*
 * Checks the interactive and visual widgets: buttons, toggles, scrolling lists, layout groups,
 * image fills and particles. At positions a widget by its top-left corner, the harness then feeds
 * it pointer input or runs frames, and the test reads widget state, recorded callbacks or the draw
 * calls of the last frame. Layout, list and drawing results are read after StepFrames, because
 * they are produced while frames run. Input coordinates are canvas positions, so they must agree
 * with the rectangles given to At.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// Anchors the view at the parent's top left and returns it with its own type, so that
    /// creation, placement and Add can be one expression.
    /// </summary>
    private static T At<T>(T view, float x, float y, float w, float h)
        where T : View
    {
        view.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return view;
    }

    [Fact]
    public void Button_clicks_only_when_press_and_release_land_on_it_and_it_is_interactable()
    {
        using var h = new HeadlessHarness();
        var button = h.Host.Canvas.Add(At(new Button("Play"), 100, 100, 200, 100));
        int clicks = 0;
        button.OnClick += () => clicks++;

        h.Click("Play");
        Assert.Equal(1, clicks);

        h.PointerDown(new Vector2(150, 150));
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.StateTint);
        // The press began on the button, but the release lands outside its 100 to 300 by 100 to
        // 200 rect. No click results, yet the pressed tint must still clear.
        h.PointerUp(new Vector2(600, 600));
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalColor, button.StateTint);

        // The reverse case: a release over the button does not count when the press began
        // elsewhere.
        h.PointerDown(new Vector2(600, 600));
        h.PointerUp(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        h.Click("Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Top_most_button_takes_the_click_and_an_overlay_blocks_it()
    {
        using var h = new HeadlessHarness();
        var lower = h.Host.Canvas.Add(At(new Button("Lower"), 0, 0, 300, 300));
        var upper = h.Host.Canvas.Add(At(new Button("Upper"), 100, 100, 300, 300));
        var hits = new List<string>();
        lower.OnClick += () => hits.Add("lower");
        upper.OnClick += () => hits.Add("upper");
        // (150, 150) lies in both buttons and goes to the later sibling; (50, 50) lies only in the
        // lower one.
        h.ClickAt(new Vector2(150, 150));
        h.ClickAt(new Vector2(50, 50));
        // Full transparency does not let input through: the overlay takes the third click, so the
        // list stays at two entries.
        var overlay = h.Host.Canvas.Add(new Image("Overlay") { Color = Color.Transparent });
        overlay.StretchToParent();
        h.ClickAt(new Vector2(50, 50));
        Assert.Equal(["upper", "lower"], hits);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_honours_allow_switch_off()
    {
        using var h = new HeadlessHarness();
        var group = new ToggleGroup();
        var toggles = Enumerable.Range(0, 3).Select(i => h.Host.Canvas.Add(At(new Toggle($"T{i}") { Group = group }, i * 200, 0, 150, 150))).ToArray();
        var changes = new List<string>();
        // The loop variable is new in each pass, so every handler reports its own toggle.
        foreach (var t in toggles)
            t.OnValueChanged += on => changes.Add($"{t.Name}={on}");

        h.Click("T0");
        // Turning T2 on makes the group turn T0 off, and T0's notification arrives before T2's.
        h.Click("T2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.Equal(["T0=True", "T0=False", "T2=True"], changes);

        // Clicking the toggle that is on changes nothing while the group must keep one on, and no
        // notification is added.
        h.Click("T2");
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        h.Click("T2");
        Assert.False(group.AnyTogglesOn());

        // Switching T2 off was the fourth change. The silent setter below updates the value
        // without adding a fifth.
        Assert.Equal(4, changes.Count);
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.True(toggles[1].IsOn);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Toggle_check_mark_follows_the_value()
    {
        var check = new Image("Check");
        // Assigning the graphic applies the current off state at once, hiding the check mark
        // before the value ever changes.
        var toggle = new Toggle("T") { Graphic = check };
        Assert.False(check.Active);
        toggle.IsOn = true;
        Assert.True(check.Active);
    }

    [Fact]
    public void Recycling_list_materialises_only_the_rows_in_view_and_rebinds_on_scroll()
    {
        using var h = new HeadlessHarness();
        var bound = new Dictionary<View, int>();
        var list = h.Host.Canvas.Add(At(new RecyclingList("List")
        {
            ItemHeight = 100,
            Overscan = 1,
            CreateItem = () => new Text("Row"),
            BindItem = (v, i) =>
            {
                ((Text)v).Content = $"row {i}";
                // A recycled view overwrites its earlier entry, so the map holds the row each view
                // was last bound to.
                bound[v] = i;
            },
        }, 0, 0, 600, 500));
        list.ItemCount = 10_000;
        h.StepFrames();
        // Five 100-unit rows fill the 500-unit viewport, and one overscan row at each end allows
        // up to seven.
        Assert.InRange(list.MaterialisedCount, 5, 7);
        Assert.True(h.IsTextShown("row 0"));
        Assert.False(h.IsTextShown("row 9"));

        list.ScrollToIndex(5000);
        h.StepFrames();
        Assert.InRange(list.MaterialisedCount, 5, 7);
        Assert.True(h.IsTextShown("row 5000"));
        Assert.False(h.IsTextShown("row 0"));
        // The jump to row 5000 must reuse existing views: the number ever created stays near one
        // screenful.
        Assert.InRange(list.CreatedCount, 5, 8);
        Assert.Equal(5000, bound[list.GetItemView(5000)!]);

        list.ScrollToBottom();
        h.StepFrames();
        Assert.True(h.IsTextShown("row 9999"));
        // The content is as tall as all rows together, 10,000 x 100, although only a few exist as
        // views.
        Assert.Equal(1_000_000, list.Content.Size.Y);
    }

    [Fact]
    public void Scroll_view_drags_coasts_to_a_stop_within_bounds_and_clips_its_content()
    {
        using var h = new HeadlessHarness();
        var scroll = h.Host.Canvas.Add(At(new ScrollView("Scroll"), 0, 0, 500, 500));
        scroll.Content.Size = new Vector2(500, 3000);
        var item = scroll.Content.Add(At(new Button("Item"), 0, 600, 500, 100));
        h.StepFrames();
        // Passes when the item is either not shown or not hit at its centre. The centre is at y
        // 650, below the 500-unit viewport.
        Assert.False(h.IsVisible("Scroll/Content/Item") && h.Host.Events.HitTest(item.WorldCenter) == item);

        // Dragging up by 300 scrolls down by about as much, and the release leaves a velocity for
        // the coasting phase.
        h.Drag(new Vector2(250, 450), new Vector2(250, 150), frames: 6);
        float afterDrag = scroll.ScrollOffset.Y;
        Assert.InRange(afterDrag, 290, 310);
        Assert.True(scroll.Velocity.Y > 0);
        h.Step(3);
        Assert.True(scroll.ScrollOffset.Y > afterDrag);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // This pulls far past the top, so after a second the offset must have settled at exactly
        // 0.
        h.Drag(new Vector2(250, 50), new Vector2(250, 4000), frames: 3);
        h.Step(1);
        Assert.Equal(0, scroll.ScrollOffset.Y);

        // Normalised position 0 is the bottom, at the largest offset: 3000 of content less 500 of
        // viewport. A positive wheel step then moves back towards the top.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(2500, scroll.ScrollOffset.Y);
        h.Wheel(new Vector2(250, 250), 1);
        Assert.Equal(2500 - scroll.ScrollSensitivity, scroll.ScrollOffset.Y);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_does_not_click_it()
    {
        using var h = new HeadlessHarness();
        var scroll = h.Host.Canvas.Add(At(new ScrollView("Scroll"), 0, 0, 500, 500));
        scroll.Content.Size = new Vector2(500, 3000);
        var button = scroll.Content.Add(At(new Button("Item"), 0, 0, 500, 400));
        int clicks = 0;
        button.OnClick += () => clicks++;
        // The button moves with the dragged content, so the pointer is over it at both ends. The
        // click is lost because the scroll view takes over the gesture, which must also clear the
        // pressed state.
        h.Drag(new Vector2(250, 300), new Vector2(250, 100));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        h.Click("Item");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Layout_groups_place_children_with_padding_spacing_and_alignment()
    {
        using var h = new HeadlessHarness();
        var row = h.Host.Canvas.Add(At(new HorizontalLayoutGroup("Row") { Padding = new Padding(10), Spacing = 5, ChildAlignment = ChildAlignment.MiddleCenter }, 0, 0, 400, 100));
        var a = row.Add(new View("A") { SizeDelta = new(50, 20) });
        // B starts after A and the gap, at 137.5 + 50 + 5 = 192.5. Vertically both centre on y 50,
        // and the inactive 500-unit child takes no space.
        var b = row.Add(new View("B") { SizeDelta = new(70, 40) });
        var hidden = row.Add(new View("Hidden") { SizeDelta = new(500, 500), Active = false });
        h.StepFrames();
        // Content 50 + 5 + 70 = 125 wide, centred in 380: starts at 10 + 127.5.
        Assert.Equal(new RectF(137.5f, 40, 50, 20), a.WorldRect);
        Assert.Equal(new RectF(192.5f, 30, 70, 40), b.WorldRect);

        var column = h.Host.Canvas.Add(At(new VerticalLayoutGroup("Column") { Spacing = 10, FitHeight = true, ChildControlWidth = true, ChildForceExpandWidth = true }, 500, 0, 300, 10));
        for (int i = 0; i < 3; i++)
            column.Add(new View($"Item{i}") { SizeDelta = new(20, 100) });
        h.StepFrames();
        // Three rows of 100 plus two gaps of 10 replace the initial height of 10. Item2 starts
        // after two rows and two gaps, at 220, and is widened from 20 to 300.
        Assert.Equal(320, column.Size.Y);
        Assert.Equal(new RectF(500, 220, 300, 100), column.Find("Item2")!.WorldRect);

        var grid = h.Host.Canvas.Add(At(new GridLayoutGroup("Grid") { CellSize = new(100, 50), Spacing = new(10, 10), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 }, 0, 500, 400, 400));
        for (int i = 0; i < 5; i++)
            grid.Add(new View($"Cell{i}"));
        h.StepFrames();
        // Index 4 in three columns is row 1, column 1: x = 100 + 10 and y = 500 + 50 + 10.
        Assert.Equal(new RectF(110, 560, 100, 50), grid.Find("Cell4")!.WorldRect);
        _ = hidden;
    }

    [Fact]
    public void Image_fills_crop_horizontally_and_sweep_radially()
    {
        using var h = new HeadlessHarness();
        var bar = h.Host.Canvas.Add(At(new Image("Bar") { FillMethod = FillMethod.Horizontal, FillAmount = 0.25f }, 0, 0, 400, 50));
        var ring = h.Host.Canvas.Add(At(new Image("Ring") { FillMethod = FillMethod.Radial360, FillAmount = 0.75f, RingThickness = 10 }, 0, 100, 200, 200));
        h.StepFrames();
        Assert.Equal(new RectF(0, 0, 100, 50), h.LastFrame.Single(c => c.Kind == DrawKind.Rect).Bounds);
        var sector = h.LastFrame.Single(c => c.Kind == DrawKind.Sector);
        // Three quarters of a full turn is 270 degrees.
        Assert.Equal((0f, 270f), (sector.StartDegrees, sector.EndDegrees));

        // Out-of-range fills must not reach the drawing: NaN counts as empty, so no sector is
        // drawn, and 7 is limited to a full 400-unit bar.
        ring.FillAmount = float.NaN;
        bar.FillAmount = 7;
        h.StepFrames();
        Assert.DoesNotContain(h.LastFrame, c => c.Kind == DrawKind.Sector);
        Assert.Equal(400, h.LastFrame.Single(c => c.Kind == DrawKind.Rect).Bounds.Width);
    }

    [Fact]
    public void Particles_spawn_move_and_expire()
    {
        using var h = new HeadlessHarness();
        // A zero emission rate leaves Emit as the only source, and equal lifetime bounds make all
        // particles expire together. The fixed seed keeps runs repeatable.
        var fx = h.Host.Canvas.Add(new ParticleEmitter("Fx", 64, new SeededRandom(3)) { EmissionRate = 0, MinLifetime = 0.5f, MaxLifetime = 0.5f });
        // Asking for 200 fills the capacity of 64 and drops the rest.
        fx.Emit(200);
        Assert.Equal(64, fx.AliveCount);
        h.StepFrames();
        Assert.Equal(64, h.LastFrame.Count(c => c.Kind == DrawKind.Circle));
        h.Step(0.6);
        Assert.Equal(0, fx.AliveCount);
    }
}
