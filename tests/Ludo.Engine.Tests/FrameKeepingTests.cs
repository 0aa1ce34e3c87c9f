using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

/// <summary>A backend that keeps its picture is drawn only when a frame would look different from the one shown.</summary>
public class FrameKeepingTests
{
    private sealed record Screen(HeadlessHarness H, Image Box, Text Label, Button Button, InputField Field);

    private static Screen Still()
    {
        var h = new HeadlessHarness();
        h.Backend.KeepsPicture = true;
        var box = h.Host.Canvas.Add(new Image("Box") { Color = new Color(200, 40, 40) });
        box.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 100));
        var label = h.Host.Canvas.Add(new Text("Label", "Waiting for a player"));
        label.Place(Vector2.Zero, new Vector2(0, 300), new Vector2(800, 80));
        var button = h.Host.Canvas.Add(new Button("Roll") { NormalColor = Color.White, PressedColor = new Color(90, 90, 90) });
        button.Place(Vector2.Zero, new Vector2(0, 500), new Vector2(300, 120));
        var field = h.Host.Canvas.Add(new InputField("Field"));
        field.Place(Vector2.Zero, new Vector2(0, 800), new Vector2(800, 100));
        h.StepFrames(5);
        return new Screen(h, box, label, button, field);
    }

    [Fact]
    public void A_still_screen_is_drawn_once_and_then_kept_showing_the_same_picture()
    {
        var s = Still();
        using var h = s.H;
        Assert.Equal(1, h.Backend.FramesPresented);
        Assert.Equal(4, h.Backend.FramesKept);
        h.Step(2);
        Assert.Equal(1, h.Backend.FramesPresented);
        Assert.Equal(h.Host.FrameCount - 1, h.Host.FramesKept);
        // The kept frames drew nothing, and the picture on show is still the whole first one.
        Assert.Empty(h.Renderer.CurrentFrame);
        Assert.True(h.IsTextShown("Waiting for a player"));
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == new Color(200, 40, 40));
    }

    public static TheoryData<string> Changes => ["tween", "scheduled call", "posted work", "pointer press", "typing", "redraw request"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_and_the_screen_is_kept_again_once_it_is_still(string change)
    {
        var s = Still();
        using var h = s.H;
        var presented = h.Backend.FramesPresented;
        Func<bool> shown;
        switch (change)
        {
            case "tween":
                s.Box.MoveTo(new Vector2(400, 0), 0.5f);
                shown = () => h.LastFrame.Any(c => c.Kind == DrawKind.Rect && c.Color == s.Box.Color && c.Bounds.X >= 399);
                break;
            case "scheduled call":
                h.Host.Scheduler.Invoke(s.Label, "turn", 0.3, () => s.Label.Content = "Your turn");
                shown = () => h.IsTextShown("Your turn");
                break;
            case "posted work":
                new Thread(() => h.Host.Queue.Post(() => s.Label.Content = "Your turn")).Start();
                shown = () => h.IsTextShown("Your turn");
                break;
            case "pointer press":
                h.PointerDown(new Vector2(150, 560));
                shown = () => h.LastFrame.Any(c => c.Color == new Color(90, 90, 90));
                break;
            case "typing":
                s.Field.CaretBlinkRate = 0;
                h.Click("Field");
                h.Type("Ravi");
                shown = () => h.IsTextShown("Ravi");
                break;
            default:
                h.Host.RequestRedraw();
                shown = () => h.Backend.FramesPresented > presented;
                break;
        }

        Assert.True(h.StepUntil(shown, 5), $"the {change} was never drawn");
        Assert.True(h.Backend.FramesPresented > presented);
        // Once nothing moves any more, frames are kept again and the changed picture stays on show.
        h.Step(1);
        var settled = h.Backend.FramesPresented;
        h.Step(1);
        Assert.Equal(settled, h.Backend.FramesPresented);
        Assert.True(shown());
    }

    [Fact]
    public void A_running_tween_is_drawn_every_frame()
    {
        var s = Still();
        using var h = s.H;
        s.Box.MoveTo(new Vector2(600, 0), 1);
        var presented = h.Backend.FramesPresented;
        h.StepFrames(30);
        Assert.Equal(presented + 30, h.Backend.FramesPresented);
    }

    [Fact]
    public void A_blinking_caret_is_drawn_at_each_blink_and_kept_between_them()
    {
        var s = Still();
        using var h = s.H;
        h.Click("Field");
        var presented = h.Backend.FramesPresented;
        h.Step(3);
        var drawn = h.Backend.FramesPresented - presented;
        // About 0.85 blinks a second, each one caret on and one off: a handful of frames, not 180.
        Assert.InRange(drawn, 3, 12);
    }

    [Fact]
    public void A_kept_screen_draws_exactly_what_drawing_every_frame_draws()
    {
        var kept = Scene(keep: true);
        var direct = Scene(keep: false);
        using var a = kept.H;
        using var b = direct.H;
        foreach (var h in new[] { a, b })
        {
            h.StepFrames(3);
            h.Host.Canvas.Children[0].RotateTo(30, 0.5f);
            h.Step(0.25);
        }
        Assert.Equal(Calls(b), Calls(a));
        Assert.Contains(Calls(a), c => c.Kind == DrawKind.Texture);
        Assert.Contains(Calls(a), c => c.Kind == DrawKind.Sector);
        Assert.Contains(Calls(a), c => c.Clip != null);
    }

    private static Screen Scene(bool keep)
    {
        var h = new HeadlessHarness();
        h.Backend.KeepsPicture = keep;
        var texture = h.Backend.Textures.Create(2, 2, new byte[16]);
        var panel = h.Host.Canvas.Add(new Image("Panel") { ClipChildren = true, CornerRadius = 12, OutlineColor = Color.Black, OutlineThickness = 3 });
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 600));
        var picture = panel.Add(new Image("Picture") { Texture = texture, Color = new Color(10, 20, 30, 200) });
        picture.Place(Vector2.Zero, new Vector2(-50, 20), new Vector2(300, 300));
        var ring = panel.Add(new Image("Ring") { FillMethod = FillMethod.Radial360, FillAmount = 0.4f });
        ring.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200));
        var label = panel.Add(new Text("Label", "₹ 500 पहला"));
        label.Place(Vector2.Zero, new Vector2(10, 520), new Vector2(500, 60));
        var button = h.Host.Canvas.Add(new Button("Roll"));
        button.Place(Vector2.Zero, new Vector2(0, 900), new Vector2(300, 120));
        var field = h.Host.Canvas.Add(new InputField("Field") { Text = "typed" });
        field.Place(Vector2.Zero, new Vector2(0, 1100), new Vector2(800, 100));
        return new Screen(h, panel, label, button, field);
    }

    private static List<(DrawKind Kind, RectF Bounds, RectF? Clip, Color Color, string Text, float FontSize, float Start, float End, bool Textured)> Calls(HeadlessHarness h) =>
        h.LastFrame.Select(c => (c.Kind, c.Bounds, c.Clip, c.Color, c.Text, c.FontSize, c.StartDegrees, c.EndDegrees, c.Texture != null)).ToList();

    public static TheoryData<string> Variations => ["same", "rect x by one bit", "colour", "texture", "text", "font size", "transform", "clip", "extra call", "negative zero"];

    [Theory]
    [MemberData(nameof(Variations))]
    public void Two_recordings_are_the_same_only_when_every_call_and_argument_is(string variation)
    {
        var measurer = new RecordingRenderer();
        var first = new FrameRecording(measurer);
        var second = new FrameRecording(measurer);
        ITexture one = new HeadlessTextureFactory().Create(1, 1, new byte[4]);
        ITexture other = new HeadlessTextureFactory().Create(1, 1, new byte[4]);
        Draw(first, "same", one);
        Draw(second, variation, variation == "texture" ? other : one);
        Assert.Equal(variation == "same", second.SameAs(first));
        Assert.Equal(variation == "same", first.SameAs(second));
    }

    private static void Draw(IRenderer r, string variation, ITexture texture)
    {
        r.Clear(Color.Black);
        r.PushTransform(variation == "transform" ? Matrix3x2.CreateTranslation(1, 0) : Matrix3x2.Identity);
        r.PushClip(new RectF(0, 0, variation == "clip" ? 501 : 500, 500));
        r.FillRect(new RectF(variation == "rect x by one bit" ? BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(10f) + 1) : 10f, 10, 50, 50), Color.White);
        r.FillRoundedRect(new RectF(0, 0, 40, 40), 8, variation == "colour" ? new Color(1, 2, 4) : new Color(1, 2, 3));
        r.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 20, 20), Color.White);
        r.DrawText(variation == "text" ? "Your turm" : "Your turn", new Vector2(5, 5), variation == "font size" ? 41 : 40, Color.White);
        r.FillSector(new Vector2(100, 100), 0, 50, 0, variation == "negative zero" ? -0f : 0f, Color.White);
        if (variation == "extra call")
            r.DrawLine(Vector2.Zero, Vector2.One, 1, Color.White);
        r.PopClip();
        r.PopTransform();
    }
}
