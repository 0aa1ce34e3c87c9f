/*
 * Exercises InputField through simulated keys, typing, clicks and drags, the same route a user's
 * input takes, and checks text, caret, selection, clipboard and events. Most tests begin with
 * Focused, which builds a harness holding one clicked field, and the caller disposes that harness.
 * Filtering by content type and length limit is checked for all three ways text gets in: typing,
 * pasting and assignment from code.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Engine.Tests;

public class InputFieldTests
{
    private static (HeadlessHarness H, InputField Field) Focused(ContentType type = ContentType.Standard, int limit = 0, string text = "")
    {
        var h = new HeadlessHarness();
        // Initializers run in written order, so the content type and limit are already in force
        // when Text is assigned.
        var field = h.Host.Canvas.Add(new InputField("Field") { ContentType = type, CharacterLimit = limit, Text = text });
        field.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(800, 100));
        h.Click("Field");
        Assert.True(field.IsFocused);
        return (h, field);
    }

    /// <summary>
    /// A limit of 0 means no limit. Integers lose the minus sign as well as letters, decimals keep
    /// only the first dot ("1.2.3x" becomes "1.23"), and control characters are dropped even from
    /// Standard.
    /// </summary>
    public static TheoryData<ContentType, int, string, string> Typing => new()
    {
        { ContentType.IntegerNumber, 0, "12a-3.4 5", "12345" },
        { ContentType.IntegerNumber, 6, "98765432", "987654" },
        { ContentType.DecimalNumber, 0, "1.2.3x", "1.23" },
        { ContentType.Alphanumeric, 0, "ab c-9!", "abc9" },
        { ContentType.Name, 0, "Ann-Marie O'Neil 2", "Ann-Marie O'Neil " },
        { ContentType.Standard, 5, "hello world", "hello" },
        { ContentType.Standard, 0, "tab\tand\u0007bell", "tabandbell" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_characters_are_filtered_by_content_type_and_limit(ContentType type, int limit, string typed, string expected)
    {
        var (h, field) = Focused(type, limit);
        using var _ = h;
        h.Type(typed);
        Assert.Equal(expected, field.Text);
        // Rejected characters must not move the caret; it ends right behind the last accepted one.
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var (h, field) = Focused(text: "hello world");
        using var _ = h;
        // End fixes the selection's anchor behind the last letter, so three steps left select
        // "rld", and typing "k" then leaves "hello wo" plus "k".
        h.Press(Key.End);
        h.Press(Key.Left, KeyModifiers.Shift);
        h.Press(Key.Left, KeyModifiers.Shift);
        h.Press(Key.Left, KeyModifiers.Shift);
        Assert.Equal("rld", field.SelectedText);
        h.Type("k");
        Assert.Equal("hello wok", field.Text);
        Assert.False(field.HasSelection);

        h.Press(Key.Home);
        h.Press(Key.Right, KeyModifiers.Shift);
        // With "h" selected, Delete removes just the selection and not the character after it as
        // well.
        h.Press(Key.Delete);
        Assert.Equal("ello wok", field.Text);
        h.Press(Key.End);
        h.Press(Key.Backspace);
        Assert.Equal("ello wo", field.Text);
    }

    [Fact]
    public void Select_all_cut_and_paste_go_through_the_clipboard_and_paste_is_filtered()
    {
        var (h, field) = Focused(ContentType.IntegerNumber, limit: 10, text: "12345");
        using var _ = h;
        h.Press(Key.A, KeyModifiers.Control);
        h.Press(Key.X, KeyModifiers.Control);
        Assert.Equal("", field.Text);
        Assert.Equal("12345", h.Backend.MemoryClipboard.Content);

        h.Backend.MemoryClipboard.Content = "+91 98765-43210 99";
        h.Press(Key.V, KeyModifiers.Control);
        // The paste is filtered before it is cut to length: the digits are 91987654321099, and the
        // first 10 remain. Cutting first would let the plus sign, spaces and dash use up the
        // limit.
        Assert.Equal("9198765432", field.Text);

        // Selection replaced by the paste, within the limit.
        field.Select(0, 2);
        // The field is full at 10 characters, but the selected "91" is about to go and must not
        // count against the limit; 10 - 2 + 1 leaves 9.
        h.Backend.MemoryClipboard.Content = "7";
        h.Press(Key.V, KeyModifiers.Control);
        Assert.Equal("798765432", field.Text);
    }

    [Fact]
    public void Password_is_masked_and_never_copied()
    {
        var (h, field) = Focused(ContentType.Password);
        using var _ = h;
        h.Type("secret");
        h.Press(Key.A, KeyModifiers.Control);
        h.Press(Key.C, KeyModifiers.Control);
        // The clipboard is still null, so the refused copy wrote nothing at all, not even the mask
        // or an empty string.
        Assert.Null(h.Backend.MemoryClipboard.Content);
        Assert.True(h.IsTextShown("******"));
        Assert.False(h.IsTextShown("secret"));
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_clicking_elsewhere_ends_it_too()
    {
        var (h, field) = Focused();
        using var _ = h;
        var events = new List<string>();
        field.OnValueChanged += v => events.Add("changed " + v);
        field.OnSubmit += v => events.Add("submit " + v);
        field.OnEndEdit += v => events.Add("end " + v);
        h.Type("ab");
        h.Press(Key.Enter);
        Assert.False(field.IsFocused);
        // Two characters typed in one call raise a single change event with the full text, and
        // submit comes before the end of the edit.
        Assert.Equal(["changed ab", "submit ab", "end ab"], events);

        h.Click("Field");
        h.ClickAt(new Vector2(900, 1500));
        Assert.False(field.IsFocused);
        Assert.Equal("end ab", events[^1]);
    }

    [Fact]
    public void Shown_placeholder_text_and_a_blinking_caret()
    {
        var (h, field) = Focused();
        using var _ = h;
        field.Placeholder = "Enter Mobile Number";
        h.StepFrames();
        Assert.True(h.IsTextShown("Enter Mobile Number"));
        // The caret is recognised among the draw calls as a rectangle exactly 3 wide. It should
        // show in about half of the 120 frames; the broad range allows for where in its blink the
        // count begins.
        int caretFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            h.StepFrames();
            if (h.LastFrame.Any(c => c.Kind == DrawKind.Rect && c.Bounds.Width == 3))
                caretFrames++;
        }

        Assert.InRange(caretFrames, 40, 80);
        h.Type("x");
        Assert.False(h.IsTextShown("Enter Mobile Number"));
    }

    [Fact]
    public void Pointer_drag_selects_text()
    {
        var (h, field) = Focused(text: "abcdefghij");
        using var _ = h;
        // Font 40: 22 units per character; text starts at x = 100 + padding 16.
        float X(int index) => 116 + index * 22f;
        // The drag runs from the boundary before index 2 (x = 160) to the one before index 6 (x =
        // 248), which selects characters 2 to 5.
        h.Drag(new Vector2(X(2), 150), new Vector2(X(6), 150), frames: 4);
        Assert.Equal("cdef", field.SelectedText);
    }

    [Fact]
    public void Code_set_text_is_filtered_and_a_non_interactable_field_ignores_typing()
    {
        using var h = new HeadlessHarness();
        var field = h.Host.Canvas.Add(new InputField("Field") { ContentType = ContentType.IntegerNumber, CharacterLimit = 4 });
        field.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100));
        // The letters go first, leaving 12345, and the limit of 4 then drops the 5.
        field.Text = "12ab345";
        Assert.Equal("1234", field.Text);
        field.Interactable = false;
        h.Click("Field");
        h.Type("9");
        Assert.Equal("1234", field.Text);
    }
}
