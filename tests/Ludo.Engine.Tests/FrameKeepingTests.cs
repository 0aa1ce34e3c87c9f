/*
 * Checks how the engine avoids redrawing unchanged pictures, at three levels: counts of presented
 * and kept frames on a headless harness, equality of two recorded call lists, and pixels from a
 * small software backend. Many tests start from Still(), which steps a simple canvas until it is
 * at rest, then change something and look at the counts or at the calls in LastFrame. Scene() and
 * Calls() compare a host that keeps its picture with one that does not, and Draw() feeds two
 * recordings that differ in one detail. PixelBackend and PixelRenderer turn the calls into a pixel
 * array that outlives the frame, so two hosts can be compared after each step.
 */
using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

/// <summary>A backend that keeps its picture is drawn only when a frame would look different from the one shown.</summary>
public class FrameKeepingTests
{
    /// <summary>
    /// Carries the harness together with the views a test changes. Whoever receives it disposes H,
    /// which is why the callers put s.H in a using variable.
    /// </summary>
    private sealed record Screen(HeadlessHarness H, Image Box, Text Label, Button Button, InputField Field);

    /// <summary>
    /// Builds the resting screen. The views are stacked with gaps (box at y 0 to 100, label 300 to
    /// 380, button 500 to 620, field 800 to 900), so a redraw of one can be told from a redraw of
    /// its neighbours.
    /// </summary>
    private static Screen Still()
    {
        var h = new HeadlessHarness();
        // Set before the first step, because the counts the tests rely on run from the very first
        // frame.
        h.Backend.KeepsPicture = true;
        var box = h.Host.Canvas.Add(new Image("Box") { Color = new Color(200, 40, 40) });
        box.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 100));
        var label = h.Host.Canvas.Add(new Text("Label", "Waiting for a player"));
        label.Place(Vector2.Zero, new Vector2(0, 300), new Vector2(800, 80));
        var button = h.Host.Canvas.Add(new Button("Roll") { NormalColor = Color.White, PressedColor = new Color(90, 90, 90) });
        button.Place(Vector2.Zero, new Vector2(0, 500), new Vector2(300, 120));
        var field = h.Host.Canvas.Add(new InputField("Field"));
        field.Place(Vector2.Zero, new Vector2(0, 800), new Vector2(800, 100));
        // The first of these frames has to be drawn and the other four find nothing new, which
        // gives the 1 presented and 4 kept that the first test asserts.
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
        // Over the host's whole life one frame was drawn, so the kept count stays exactly one
        // behind the frame count however long the screen rests.
        Assert.Equal(h.Host.FrameCount - 1, h.Host.FramesKept);
        // The kept frames drew nothing, and the picture on show is still the whole first one.
        Assert.Empty(h.Renderer.CurrentFrame);
        Assert.True(h.IsTextShown("Waiting for a player"));
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == new Color(200, 40, 40));
    }

    /// <summary>
    /// Each name selects a case in the test's switch, and "redraw request" is the one that reaches
    /// default. A name added here without its own case would run the redraw branch as well.
    /// </summary>
    public static TheoryData<string> Changes => ["tween", "scheduled call", "posted work", "pointer press", "typing", "redraw request"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_and_the_screen_is_kept_again_once_it_is_still(string change)
    {
        var s = Still();
        using var h = s.H;
        // Taken once the screen is at rest, so a later rise in the count comes from the change
        // under test.
        var presented = h.Backend.FramesPresented;
        // Evaluated after stepping until it holds, and once more after the screen has settled, so
        // it has to read the picture on show rather than the latest frame's own calls.
        Func<bool> shown;
        switch (change)
        {
            case "tween":
                s.Box.MoveTo(new Vector2(400, 0), 0.5f);
                // The box heads from x 0 to 400. Accepting 399 allows for rounding while still
                // demanding that the move has practically ended.
                shown = () => h.LastFrame.Any(c => c.Kind == DrawKind.Rect && c.Color == s.Box.Color && c.Bounds.X >= 399);
                break;
            case "scheduled call":
                // At 60 frames a second about 18 still frames pass before this call is due, so it
                // also shows that timers go on running while frames are being kept.
                h.Host.Scheduler.Invoke(s.Label, "turn", 0.3, () => s.Label.Content = "Your turn");
                shown = () => h.IsTextShown("Your turn");
                break;
            case "posted work":
                // The thread is not joined, so the post may arrive before or during the steps that
                // follow. The test therefore polls for the result instead of expecting it on a
                // given frame.
                new Thread(() => h.Host.Queue.Post(() => s.Label.Content = "Your turn")).Start();
                shown = () => h.IsTextShown("Your turn");
                break;
            case "pointer press":
                // The middle of the button, which spans x 0 to 300 and y 500 to 620. The pressed
                // colour appears nowhere else on this screen, so finding it is enough.
                h.PointerDown(new Vector2(150, 560));
                shown = () => h.LastFrame.Any(c => c.Color == new Color(90, 90, 90));
                break;
            case "typing":
                // A blinking caret keeps causing draws, and the check at the end needs a screen
                // that comes to rest.
                s.Field.CaretBlinkRate = 0;
                h.Click("Field");
                h.Type("Ravi");
                shown = () => h.IsTextShown("Ravi");
                break;
            default:
                h.Host.RequestRedraw();
                // A redraw request changes nothing visible, so a higher presented count is the
                // sign to look for.
                shown = () => h.Backend.FramesPresented > presented;
                break;
        }

        Assert.True(h.StepUntil(shown, 5), $"the {change} was never drawn");
        Assert.True(h.Backend.FramesPresented > presented);
        // Once nothing moves any more, frames are kept again and the changed picture stays on show.
        h.Step(1);
        // Read after a second of stepping, which lets the end of a tween or colour change be drawn
        // first. The next second must then add nothing.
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
        // Thirty frames are half a second of a one-second move, so the box is still moving on the
        // last of them and none may be kept.
        h.StepFrames(30);
        Assert.Equal(presented + 30, h.Backend.FramesPresented);
    }

    public static TheoryData<string> PacedChanges => ["tween", "pointer press", "redraw request"];

    /// <summary>A backend asking for a pause between drawn frames: a frame after a still spell is drawn at once, frames
    /// while something moves at most at the asked rate, and the last one shows where the move ended.</summary>
    [Theory]
    [MemberData(nameof(PacedChanges))]
    public void A_backend_that_asks_for_fewer_drawn_frames_gets_them_and_still_sees_every_change(string change)
    {
        var s = Still();
        using var h = s.H;
        // One draw per 1/30 s is one for every two frames at 60 a second. The still second that
        // follows is far longer than that pause, so the next change counts as the first after a
        // rest.
        h.Backend.DrawInterval = TimeSpan.FromSeconds(1.0 / 30);
        h.Step(1);
        var presented = h.Backend.FramesPresented;
        switch (change)
        {
            case "tween":
                s.Box.MoveTo(new Vector2(600, 0), 1);
                h.StepFrames(1);
                // The first change after a still spell is not held back.
                Assert.Equal(presented + 1, h.Backend.FramesPresented);
                h.StepFrames(59);
                // One second of movement at 30 draws a second makes 30, and the range allows one
                // either way for where the frames fall against the interval.
                Assert.InRange(h.Backend.FramesPresented - presented, 29, 31);
                // Steps past the end of the move. The position is then compared with exactly 600,
                // so a final frame dropped by the pacing would leave an earlier position on show
                // and fail.
                h.Step(0.5);
                Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == s.Box.Color && c.Bounds.X == 600);
                break;
            case "pointer press":
                h.PointerDown(new Vector2(150, 560));
                // A single frame has to be enough, since the screen has rested longer than the
                // draw interval.
                h.StepFrames(1);
                Assert.Contains(h.LastFrame, c => c.Color == new Color(90, 90, 90));
                break;
            default:
                // Right after a drawn frame, a redraw request is drawn all the same.
                s.Label.Content = "Your turn";
                h.StepFrames(1);
                // Just 1/60 s has passed since the label's frame, half the asked interval, so the
                // count reaches 2 only if the request overrides the pause.
                h.Host.RequestRedraw();
                h.StepFrames(1);
                Assert.Equal(presented + 2, h.Backend.FramesPresented);
                break;
        }
        // No draw may be left over from the pacing: once the change is on show, a whole further
        // second presents nothing.
        var settled = h.Backend.FramesPresented;
        h.Step(1);
        Assert.Equal(settled, h.Backend.FramesPresented);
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
        // The two scenes are built alike and given the same steps, so a difference in their calls
        // can come only from the KeepsPicture setting.
        var kept = Scene(keep: true);
        var direct = Scene(keep: false);
        using var a = kept.H;
        using var b = direct.H;
        foreach (var h in new[] { a, b })
        {
            h.StepFrames(3);
            // Children[0] is the panel, the first view Scene adds. The quarter second that follows
            // stops halfway through the rotation, so the comparison covers a turned panel and its
            // children in mid-move.
            h.Host.Canvas.Children[0].RotateTo(30, 0.5f);
            h.Step(0.25);
            // A whole frame, so both record every call rather than the part the rotation changed.
            h.Host.RequestRedraw();
            h.StepFrames(1);
        }
        Assert.Equal(Calls(b), Calls(a));
        // These three checks guard the comparison itself: two lists lacking textures, sectors or
        // clips could be equal without having tested them.
        Assert.Contains(Calls(a), c => c.Kind == DrawKind.Texture);
        Assert.Contains(Calls(a), c => c.Kind == DrawKind.Sector);
        Assert.Contains(Calls(a), c => c.Clip != null);
    }

    /// <summary>
    /// Builds a scene that mixes clipping, rounded corners, an outline, a texture, a radial fill,
    /// text and controls. The panel is returned in the Box slot, and the caller has to dispose the
    /// harness.
    /// </summary>
    private static Screen Scene(bool keep)
    {
        var h = new HeadlessHarness();
        h.Backend.KeepsPicture = keep;
        // Sixteen bytes are 2 x 2 pixels of four bytes each.
        var texture = h.Backend.Textures.Create(2, 2, new byte[16]);
        var panel = h.Host.Canvas.Add(new Image("Panel") { ClipChildren = true, CornerRadius = 12, OutlineColor = Color.Black, OutlineThickness = 3 });
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 600));
        var picture = panel.Add(new Image("Picture") { Texture = texture, Color = new Color(10, 20, 30, 200) });
        // The picture starts 50 units left of the panel's edge, so the panel's clip really cuts
        // something off.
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

    /// <summary>
    /// Reduces each call to a tuple of values, which compares element by element. Each scene
    /// created its own texture object, so the tuple records whether there is a texture and not
    /// which one.
    /// </summary>
    private static List<(DrawKind Kind, RectF Bounds, RectF? Clip, Color Color, string Text, float FontSize, float Start, float End, bool Textured)> Calls(HeadlessHarness h) =>
        h.LastFrame.Select(c => (c.Kind, c.Bounds, c.Clip, c.Color, c.Text, c.FontSize, c.StartDegrees, c.EndDegrees, c.Texture != null)).ToList();

    /// <summary>
    /// Draw() tests for these names itself, apart from "texture", where the test passes in another
    /// object. A name handled in neither place would record identical calls and so fail.
    /// </summary>
    public static TheoryData<string> Variations => ["same", "rect x by one bit", "colour", "texture", "text", "font size", "transform", "clip", "extra call", "negative zero"];

    [Theory]
    [MemberData(nameof(Variations))]
    public void Two_recordings_are_the_same_only_when_every_call_and_argument_is(string variation)
    {
        // Shared by both recordings, so that they can differ only in the calls made on them.
        var measurer = new RecordingRenderer();
        var first = new FrameRecording(measurer);
        var second = new FrameRecording(measurer);
        ITexture one = new HeadlessTextureFactory().Create(1, 1, new byte[4]);
        // Same size and same bytes as the first texture, so the "texture" variation tells the two
        // apart by identity alone.
        ITexture other = new HeadlessTextureFactory().Create(1, 1, new byte[4]);
        Draw(first, "same", one);
        Draw(second, variation, variation == "texture" ? other : one);
        // Asked in both directions, because a comparison that walks through just one list could
        // miss an extra call at one end of the pair.
        Assert.Equal(variation == "same", second.SameAs(first));
        Assert.Equal(variation == "same", first.SameAs(second));
    }

    private static void Draw(IRenderer r, string variation, ITexture texture)
    {
        r.Clear(Color.Black);
        r.PushTransform(variation == "transform" ? Matrix3x2.CreateTranslation(1, 0) : Matrix3x2.Identity);
        r.PushClip(new RectF(0, 0, variation == "clip" ? 501 : 500, 500));
        // Adding 1 to the bit pattern of 10 gives the next larger float, about 10.000001. A
        // comparison with a tolerance would wrongly take the two as the same.
        r.FillRect(new RectF(variation == "rect x by one bit" ? BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(10f) + 1) : 10f, 10, 50, 50), Color.White);
        r.FillRoundedRect(new RectF(0, 0, 40, 40), 8, variation == "colour" ? new Color(1, 2, 4) : new Color(1, 2, 3));
        r.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 20, 20), Color.White);
        // The altered text has the same length, so comparing lengths would not be enough.
        r.DrawText(variation == "text" ? "Your turm" : "Your turn", new Vector2(5, 5), variation == "font size" ? 41 : 40, Color.White);
        // -0f == 0f is true for floats, so this variation is noticed only when the bits are
        // compared.
        r.FillSector(new Vector2(100, 100), 0, 50, 0, variation == "negative zero" ? -0f : 0f, Color.White);
        // Added before the pops, so the push and pop calls stay balanced and the extra call sits
        // inside the list instead of at its end.
        if (variation == "extra call")
            r.DrawLine(Vector2.Zero, Vector2.One, 1, Color.White);
        r.PopClip();
        r.PopTransform();
    }

    [Fact]
    public void Only_the_parts_that_changed_are_drawn_again_and_a_view_that_comes_or_goes_redraws_its_own_place()
    {
        var s = Still();
        using var h = s.H;
        s.Box.MoveTo(new Vector2(50, 0), 0.1f);
        h.Step(0.2);
        // Every call of the last drawn frame was clipped to the box's old and new places, not the whole canvas.
        var clips = h.LastFrame.Where(c => c.Kind != DrawKind.Clear).Select(c => c.Clip).ToList();
        // A 200 x 100 box moving by 50 covers at most 250 x 100, and the limits leave ten units
        // over for a margin. The pattern also rejects a null clip, which would mean an unclipped
        // call.
        Assert.All(clips, c => Assert.True(c is { Width: <= 260, Height: <= 110 }, $"clip {c}"));
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == s.Box.Color && c.Bounds.X >= 49);
        // Calls far from the change are not made at all.
        Assert.DoesNotContain(h.LastFrame, c => c.Kind == DrawKind.Text);

        // Two changes far apart are drawn as two parts, not as one box reaching over the label between them.
        s.Box.Place(Vector2.Zero, new Vector2(60, 0), new Vector2(200, 100));
        // The field lies at y 800 and the box at y 0, with the label at y 300 between them. A
        // single area around both changes would have brought the label's text back into the frame.
        s.Field.Text = "Ravi";
        h.StepFrames(1);
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == s.Box.Color && c.Bounds.X >= 59);
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Ravi");
        Assert.DoesNotContain(h.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Waiting for a player");

        var dialog = h.Host.Canvas.Add(new Image("Dialog") { Color = new Color(1, 2, 3) });
        // Placed so that it covers x 250 to 300 and y 500 to 550 of the button, which gives the
        // removal below something to uncover.
        dialog.Place(Vector2.Zero, new Vector2(250, 450), new Vector2(100, 100));
        h.StepFrames(1);
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Rect && c.Color == new Color(1, 2, 3) && c.Clip is { Width: <= 106, Height: <= 106 });
        Assert.DoesNotContain(h.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Waiting for a player");

        // A destroyed view makes no calls of its own any more, so its old place gets repainted
        // only if the earlier frame's calls are taken into account.
        dialog.Destroy();
        h.StepFrames(1);
        // The corner of the button under the dialog's old place is drawn again, clipped to that place; the label is left alone.
        Assert.Contains(h.LastFrame, c => c.Kind != DrawKind.Clear && c.Color == Color.White && c.Clip is { X: >= 240, Y: >= 440, Width: <= 106, Height: <= 106 });
        Assert.DoesNotContain(h.LastFrame, c => c.Color == new Color(1, 2, 3));
        Assert.DoesNotContain(h.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Waiting for a player");
    }

    [Fact]
    public void A_screen_whose_calls_mostly_changed_is_drawn_whole()
    {
        var s = Still();
        using var h = s.H;
        // Six hundred new cells far outnumber the calls of the four views already there, which is
        // what makes this frame mostly changed.
        var grid = h.Host.Canvas.Add(new View("Grid"));
        // Thirty cells to a row, 36 units apart: cell 31 lands in column 1, row 1, at (36, 1036).
        // The grid starts at y 1000, below the other views, so no cell touches the label.
        for (var i = 0; i < 600; i++)
            grid.Add(new Image($"Cell{i}") { Color = new Color(9, 9, (byte)(i % 250)) }).Place(Vector2.Zero, new Vector2(i % 30 * 36, 1000 + i / 30 * 36), new Vector2(30, 30));
        h.StepFrames(1);
        // The label neither changed nor lies near a cell, so seeing it drawn without a clip shows
        // that the whole screen was drawn.
        Assert.Contains(h.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Waiting for a player" && c.Clip == null);
    }

    [Fact]
    public void Pixels_drawn_part_by_part_match_the_whole_frame_drawn_afresh()
    {
        // The same scene and moves on two hosts: one draws only what changed into the picture it kept, one draws all.
        var kept = new PixelBackend(120, 90, keeps: true);
        var whole = new PixelBackend(120, 90, keeps: false);
        using var a = new GameHost(kept, new VirtualClock());
        using var b = new GameHost(whole, new VirtualClock());
        // The half-transparent green makes repeated drawing visible, because blending it twice
        // onto the same pixel gives another value than blending it once.
        var colours = new[] { new Color(200, 0, 0), new Color(0, 200, 0, 128), new Color(0, 0, 200) };
        // The ToList at the end matters: a lazy query would run again in each loop below and add
        // new boxes to the canvases every time.
        var scenes = new[] { a, b }.Select(host =>
        {
            host.ClearColor = new Color(9, 9, 9);
            var boxes = colours.Select((c, i) => host.Canvas.Add(new Image($"Box{i}") { Color = c })).ToList();
            // The boxes start at x 10, 35 and 60 and are 30 wide, so neighbours overlap by 5
            // pixels and the drawing order and blending count from the first frame.
            for (var i = 0; i < boxes.Count; i++)
                boxes[i].Place(Vector2.Zero, new Vector2(10 + 25 * i, 10), new Vector2(30, 20));
            return (Host: host, Boxes: boxes);
        }).ToList();
        // A fixed seed makes each run repeat the same moves, so a failing frame can be reproduced.
        var random = new System.Random(5);
        // Moves start on frames 0, 10, 20 and so on, and last about six frames. A box is toggled
        // five frames later, and the rest of each ten leaves still frames that can be kept.
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 10 == 5)
            {
                // A box that vanishes or comes back: its calls drop out of or come into the middle of the frame.
                var which = random.Next(colours.Length);
                foreach (var (_, boxes) in scenes)
                    boxes[which].Active = !boxes[which].Active;
            }
            if (frame % 10 == 0)
            {
                // The random values are drawn once, outside the loop over the scenes, so both
                // hosts receive the same box, target and scale.
                var which = random.Next(colours.Length);
                // Targets run from -20 to 109 across and -10 to 79 down, so boxes also hang over
                // the edges of the 120 x 90 canvas.
                var to = new Vector2(random.Next(-20, 110), random.Next(-10, 80));
                var scale = random.Next(5, 15) / 10f;
                foreach (var (_, boxes) in scenes)
                {
                    boxes[which].MoveTo(to, 0.1f);
                    if (frame % 30 == 0)
                        boxes[which].ScaleTo(scale, 0.05f);
                }
            }
            foreach (var (host, _) in scenes)
            {
                ((VirtualClock)host.Clock).Advance(1.0 / 60);
                host.RunFrame();
            }
            // Compared after every frame, so a wrong part is caught when it appears and not hidden
            // by later drawing over it.
            Assert.Equal(whole.Picture, kept.Picture);
        }
        // Equal pictures would prove little if the keeping host had always drawn everything, so
        // drawing in part and keeping frames must both have happened.
        Assert.True(kept.PartFrames > 10, $"only {kept.PartFrames} frames were drawn in part");
        Assert.True(a.FramesKept > 10, $"only {a.FramesKept} frames were kept");
    }

    /// <summary>
    /// A backend whose picture persists between frames like the desktop's canvas: filled rectangles and clears go
    /// into a pixel array under the clip, with blending, so a part drawn wrongly or missed leaves different pixels.
    /// </summary>
    private sealed class PixelBackend(int width, int height, bool keeps) : IBackend
    {
        private readonly PixelRenderer renderer = new(width, height);

        /// <summary>
        /// Hands out the live array, not a copy, so it shows the picture as of the latest drawing.
        /// </summary>
        public uint[] Picture => renderer.Pixels;
        /// <summary>
        /// Counts drawn frames in which Clear was called under a clip, which is how this backend
        /// recognises a frame drawn in part.
        /// </summary>
        public int PartFrames { get; private set; }

        public Vector2 CanvasSize => new(width, height);
        public IRenderer Renderer => renderer;
        public ITextureFactory Textures { get; } = new HeadlessTextureFactory();
        public IAudioOutput Audio { get; } = new HeadlessAudio();
        public IClipboard Clipboard { get; } = new MemoryClipboard();
        public bool ShouldClose => false;
        public bool KeepsPicture => keeps;

        public void BeginFrame(InputState input) => input.ResetFrame();

        public void EndFrame()
        {
            // The flag is raised during drawing, read here and lowered for the next frame. Without
            // the reset, one partial frame would make the later ones count as partial too.
            if (renderer.ClippedFrame)
                PartFrames++;
            renderer.ClippedFrame = false;
        }

        /// <summary>
        /// Nothing to do: the pixel array still holds the last picture, and leaving PartFrames
        /// alone keeps these frames out of that count.
        /// </summary>
        public void EndUnchangedFrame()
        {
        }

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }
    }

    private sealed class PixelRenderer(int width, int height) : IRenderer
    {
        /// <summary>
        /// Starts with the identity, so Peek has a matrix to return before anything has been
        /// pushed.
        /// </summary>
        private readonly Stack<Matrix3x2> transforms = new([Matrix3x2.Identity]);
        /// <summary>
        /// Boxes in canvas pixels whose right and bottom edges are excluded. An empty stack means
        /// the whole canvas.
        /// </summary>
        private readonly Stack<(int X0, int Y0, int X1, int Y1)> clips = new();

        /// <summary>
        /// Stored row by row, so pixel (x, y) is at y * width + x, with the colour packed by Pack.
        /// </summary>
        public uint[] Pixels { get; } = new uint[width * height];
        public bool ClippedFrame { get; set; }

        public void Clear(Color color)
        {
            // Fill keeps the clear inside the current clip, so a partial frame wipes just its own
            // part and the pixels around it survive.
            ClippedFrame |= clips.Count > 0;
            Fill(0, 0, width, height, color, blend: false);
        }

        public void FillRect(in RectF rect, Color color)
        {
            // Transforms two opposite corners and sorts them with Min and Max, so a mirrored
            // rectangle still fills. Two corners suffice for moves and scales, the transforms the
            // pixel test applies, but not for a rotation.
            var m = transforms.Peek();
            var a = Vector2.Transform(rect.Position, m);
            var b = Vector2.Transform(rect.Position + rect.Size, m);
            Fill((int)MathF.Round(MathF.Min(a.X, b.X)), (int)MathF.Round(MathF.Min(a.Y, b.Y)), (int)MathF.Round(MathF.Max(a.X, b.X)), (int)MathF.Round(MathF.Max(a.Y, b.Y)), color, blend: true);
        }

        private void Fill(int x0, int y0, int x1, int y1, Color color, bool blend)
        {
            // The loops run over the overlap of the rectangle and the clip. If the two don't meet,
            // a start is not below its end and no pixel is touched.
            var (cx0, cy0, cx1, cy1) = clips.Count == 0 ? (0, 0, width, height) : clips.Peek();
            for (var y = Math.Max(y0, cy0); y < Math.Min(y1, cy1); y++)
            {
                for (var x = Math.Max(x0, cx0); x < Math.Min(x1, cx1); x++)
                {
                    ref var p = ref Pixels[y * width + x];
                    // Clear overwrites and ignores alpha, whereas fills mix with what is already
                    // there.
                    p = blend ? Blend(p, color) : Pack(color.R, color.G, color.B);
                }
            }
        }

        /// <summary>
        /// Red in bits 16 to 23, green in 8 to 15 and blue in 0 to 7, so (9, 9, 9) becomes
        /// 0x090909.
        /// </summary>
        private static uint Pack(int r, int g, int b) => (uint)(r << 16 | g << 8 | b);

        private static uint Blend(uint under, Color c)
        {
            // Mixes one channel in whole numbers. Green 200 at alpha 128 over 9 gives (9 * 127 +
            // 200 * 128) / 255 = 104, and blending it a second time gives 152, so a part redrawn
            // without clearing shows up. Alpha 255 gives the colour exactly.
            int Mix(int shift) => ((int)(under >> shift & 0xFF) * (255 - c.A) + (shift == 16 ? c.R : shift == 8 ? c.G : c.B) * c.A) / 255;
            return Pack(Mix(16), Mix(8), Mix(0));
        }

        /// <summary>
        /// With row vectors the left matrix applies first, so a point goes through the new
        /// transform and then through the ones around it.
        /// </summary>
        public void PushTransform(in Matrix3x2 transform) => transforms.Push(transform * transforms.Peek());

        public void PopTransform() => transforms.Pop();

        /// <summary>
        /// Takes the rectangle in canvas units, without applying the current transform. For
        /// example, edges at 10.2 and 40.1 become 10 and 41.
        /// </summary>
        public void PushClip(in RectF rect)
        {
            // Whole pixels covering the clip, as a scissor box takes them.
            var box = ((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Right), (int)MathF.Ceiling(rect.Bottom));
            if (clips.Count > 0)
            {
                var o = clips.Peek();
                // Cut down to the enclosing clip, so a nested clip can only shrink the area. Two
                // that don't meet give a box with its edges crossed or touching, in which Fill
                // draws nothing.
                box = (Math.Max(box.Item1, o.X0), Math.Max(box.Item2, o.Y0), Math.Min(box.Item3, o.X1), Math.Min(box.Item4, o.Y1));
            }
            clips.Push(box);
        }

        public void PopClip() => clips.Pop();

        /// <summary>
        /// Ignores the radius, so corners come out square. Both hosts draw them the same way, which
        /// is enough for a comparison.
        /// </summary>
        public void FillRoundedRect(in RectF rect, float radius, Color color) => FillRect(rect, color);
        /// <summary>
        /// The pixel scene holds just plain coloured images, so it needs none of these calls. A
        /// scene that uses one has to implement it here first.
        /// </summary>
        public void StrokeRect(in RectF rect, float thickness, Color color, float radius = 0) => throw new NotSupportedException();
        public void FillCircle(Vector2 center, float radius, Color color) => throw new NotSupportedException();
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => throw new NotSupportedException();
        public void FillSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => throw new NotSupportedException();
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => throw new NotSupportedException();
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => throw new NotSupportedException();
        public void DrawTexture(ITexture texture, in RectF source, in RectF destination, Color tint) => throw new NotSupportedException();
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) => throw new NotSupportedException();
        /// <summary>
        /// Counts each character as half the font size wide: four characters at size 40 measure 80
        /// x 40.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
    }
}
