/*
 * Implements an editable single-line text field drawn on top of an image. The event system gives
 * it focus, which starts editing; keys, typed characters and pointer positions then change the
 * text, the caret and the selection anchor. Edits by the user pass through Insert or
 * DeleteSelection and end in Changed, while assignments from code go through SetText. Both routes
 * refresh the displayed string before listeners are told. Drawing works out the scroll offset from
 * the caret first, and pointer lookups reuse that offset.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// Accepts applies these kinds to one character at a time; the finished text is not checked as a
/// whole.
/// </summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits only.</summary>
    IntegerNumber,

    /// <summary>Digits with one decimal point.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, spaces, apostrophes, dots and hyphens.</summary>
    Name,

    /// <summary>
    /// Letters, digits and the characters @ . _ - +, in whatever order they are typed.
    /// </summary>
    EmailAddress,

    /// <summary>Any printable character, shown masked; never copied or cut to the clipboard.</summary>
    Password,

    /// <summary>Digits only, shown masked.</summary>
    Pin,
}

/// <summary>
/// A single-line text box: typing, caret with blink, selection by shift+arrows or pointer drag, select all,
/// copy / cut / paste through the backend clipboard, content filtering and a character limit.
/// </summary>
public class InputField : Image, IPointerHandler, IDragHandler, IFocusable
{
    private string text = "";
    /// <summary>
    /// What is drawn and measured. Masking puts one mark in place of each char, so caret indices
    /// into text are valid here too.
    /// </summary>
    private string display = "";
    /// <summary>
    /// The moving end of the selection, while anchor is the fixed end. Both are indices from 0 to
    /// text.Length, and equal values mean that nothing is selected.
    /// </summary>
    private int caret;
    private int anchor;
    /// <summary>
    /// How far the text is shifted left when it is wider than the field; KeepCaretVisible updates
    /// it on each draw.
    /// </summary>
    private float scroll;
    private double blinkStart;
    /// <summary>
    /// True between gaining focus and EndEdit. It can be false while the event system still has
    /// this view focused, for example if the field was not interactable when the focus came.
    /// </summary>
    private bool editing;

    public InputField()
    {
        Color = Color.White;
    }

    public InputField(string name)
        : this() => Name = name;

    public event Action<string>? OnValueChanged;

    /// <summary>Raised when editing ends: focus lost, Enter or Escape.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Raised on Enter, before <see cref="OnEndEdit"/>.</summary>
    public event Action<string>? OnSubmit;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public string Placeholder { get; set; } = "";

    public ContentType ContentType
    {
        get;
        set
        {
            field = value;
            // Runs the existing text through the new rules without raising OnValueChanged: "a1b2"
            // becomes "12" under IntegerNumber.
            SetText(text, notify: false);
        }
    }

    /// <summary>Longest text accepted; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get;
        set
        {
            // A negative limit counts as none. Lowering it cuts the present text, so "hello" with
            // a limit of 3 becomes "hel".
            field = Math.Max(0, value);
            SetText(text, notify: false);
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Selectable and copyable, but not editable.</summary>
    public bool ReadOnly { get; set; }

    public char MaskCharacter { get; set; } = '*';

    public float FontSize { get; set; } = 40;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(150, 150, 150);

    public Color CaretColor { get; set; } = Color.Black;

    public Color SelectionColor { get; set; } = new(168, 206, 255, 192);

    public TextAlign Alignment { get; set; }

    /// <summary>Inner margin left and right of the text.</summary>
    public float Padding { get; set; } = 16;

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => editing;

    public int CaretPosition
    {
        get => caret;
        set
        {
            // Moving both ends together drops any selection.
            caret = anchor = Math.Clamp(value, 0, text.Length);
            ResetBlink();
        }
    }

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>
    /// The caret lands on end, so start may be the larger of the two for a selection made
    /// backwards.
    /// </summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(end, 0, text.Length);
        ResetBlink();
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>Takes keyboard focus (for example when a dialog opens).</summary>
    public void Focus() => Host?.Events.SetFocus(this);

    /// <summary>Gives focus up, ending the edit.</summary>
    public void Blur()
    {
        // When this field holds the focus, the event system has to clear it, and its OnBlur call
        // leads back to EndEdit. Otherwise the edit is ended directly.
        if (Host?.Events is { } events && events.Focused == this)
            events.SetFocus(null);
        else
            EndEdit();
    }

    private bool MaskedDisplay => ContentType is ContentType.Password or ContentType.Pin;

    private void SetText(string? value, bool notify)
    {
        // The whole text is replaced, so the filter starts from an empty surrounding text and the
        // full limit is available.
        var filtered = Filter(value ?? "", text: "", at: 0, limit: CharacterLimit);
        if (filtered == text)
            return;
        text = filtered;
        // A shorter text could leave both indices past its end, which would break the slices taken
        // from it later.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        RefreshDisplay();
        if (notify)
            Raise(OnValueChanged, text);
    }

    private void RefreshDisplay() => display = MaskedDisplay ? new string(MaskCharacter, text.Length) : text;

    /// <summary>The characters of <paramref name="input"/> that may go into <paramref name="text"/> at <paramref name="at"/>, within the limit.</summary>
    private string Filter(string input, string text, int at, int limit)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        // The surrounding text counts too: pasting "2.3" into "1.5" under DecimalNumber accepts
        // only "23".
        bool hasPoint = text.Contains('.');
        foreach (char ch in input)
        {
            // With a limit of 5 and three characters already there, "xyz" gives "xy". Rejected
            // characters do not use up the limit.
            if (limit > 0 && text.Length + sb.Length >= limit)
                break;
            if (!Accepts(ch, at + sb.Length, hasPoint))
                continue;
            if (ch == '.')
                hasPoint = true;
            sb.Append(ch);
        }

        return sb.ToString();
    }

    private bool Accepts(char ch, int position, bool hasPoint)
    {
        // Control characters, line breaks and tabs among them, are refused for all content types.
        if (char.IsControl(ch))
            return false;
        return ContentType switch
        {
            ContentType.IntegerNumber or ContentType.Pin => ch is >= '0' and <= '9',
            ContentType.DecimalNumber => ch is >= '0' and <= '9' || (ch == '.' && !hasPoint),
            ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
            ContentType.Name => char.IsLetter(ch) || ch is ' ' or '\'' or '.' or '-',
            ContentType.EmailAddress => char.IsLetterOrDigit(ch) || ch is '@' or '.' or '_' or '-' or '+',
            _ => true,
        };
    }

    /// <summary>Replaces the selection (or inserts at the caret) with what of <paramref name="input"/> the field accepts.</summary>
    public void Insert(string input)
    {
        if (ReadOnly || !Interactable || string.IsNullOrEmpty(input))
            return;
        int start = SelectionStart, end = SelectionEnd;
        // The selection is taken out before filtering, so the characters it held, and its decimal
        // point, no longer count against the new input. Inserting "XY" over positions 1 to 3 of
        // "hello" leaves "hlo", then gives "hXYlo" with the caret at 3.
        var rest = text.Remove(start, end - start);
        var accepted = Filter(input, rest, start, CharacterLimit);
        // With a selection the edit goes on even if nothing was accepted, and the selected text is
        // removed.
        if (accepted.Length == 0 && start == end)
            return;
        text = rest.Insert(start, accepted);
        caret = anchor = start + accepted.Length;
        Changed();
    }

    /// <summary>
    /// Does not test ReadOnly itself; the callers in HandleKey do that and also make sure there is
    /// a selection.
    /// </summary>
    private void DeleteSelection()
    {
        int start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        caret = anchor = start;
        Changed();
    }

    /// <summary>
    /// Listeners are called last, so they see the text, caret and display already in step.
    /// </summary>
    private void Changed()
    {
        RefreshDisplay();
        ResetBlink();
        Raise(OnValueChanged, text);
    }

    /// <summary>
    /// Restarts the blink phase, so the caret shows at once after a move or an edit.
    /// </summary>
    private void ResetBlink() => blinkStart = Host?.Time ?? 0;

    // ---- focus and keys ------------------------------------------------------------------------------

    void IFocusable.OnFocus()
    {
        if (!Interactable)
            return;
        editing = true;
        // Focus puts the caret at the end; if a press caused it, OnPointerDown then moves the
        // caret to the pointer.
        caret = anchor = text.Length;
        ResetBlink();
    }

    void IFocusable.OnBlur() => EndEdit();

    private void EndEdit()
    {
        if (!editing)
            return;
        // Cleared before the event is raised, so a listener that calls Blur again returns early
        // and OnEndEdit is not raised twice for one edit.
        editing = false;
        anchor = caret;
        Raise(OnEndEdit, text);
    }

    protected override void OnDisable()
    {
        // A hidden field must not keep the keyboard, so the edit ends here as well.
        if (editing)
            Blur();
    }

    void IFocusable.OnKeyboard(InputState input)
    {
        if (!editing || !Interactable)
            return;
        bool ctrl = (input.Modifiers & KeyModifiers.Control) != 0;
        bool shift = (input.Modifiers & KeyModifiers.Shift) != 0;

        foreach (var key in input.KeysPressed)
        {
            // Enter, Escape or a listener may end the edit halfway through the list; the remaining
            // keys are then ignored.
            if (!editing)
                return;
            HandleKey(key, ctrl, shift);
        }

        // Characters typed with Control held are shortcuts, not text.
        if (!ctrl && editing && input.TextInput.Count > 0)
        {
            // Up to 256 characters per frame are gathered on the stack and inserted together, so
            // OnValueChanged is raised once for them; any beyond that are dropped.
            Span<char> buffer = stackalloc char[Math.Min(input.TextInput.Count, 256)];
            int n = 0;
            foreach (char ch in input.TextInput)
            {
                if (n < buffer.Length)
                    buffer[n++] = ch;
            }

            Insert(new string(buffer[..n]));
        }
    }

    private void HandleKey(Key key, bool ctrl, bool shift)
    {
        var clipboard = Host?.Backend.Clipboard;
        switch (key)
        {
            case Key.Left:
                // Without Shift, an existing selection collapses to its left edge instead of
                // moving the caret one step further; Right does the same with the right edge.
                MoveCaret(HasSelection && !shift ? SelectionStart : caret - StepBack(), shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : caret + StepForward(), shift);
                break;
            case Key.Home or Key.Up:
                MoveCaret(0, shift);
                break;
            case Key.End or Key.Down:
                MoveCaret(text.Length, shift);
                break;
            case Key.Backspace when !ReadOnly:
                // Without a selection, the character before the caret is selected first, and the
                // check below then deletes it. A surrogate pair therefore goes as a whole.
                if (HasSelection)
                    DeleteSelection();
                else if (caret > 0)
                    Select(caret - StepBack(), caret);
                if (HasSelection)
                    DeleteSelection();
                break;
            case Key.Delete when !ReadOnly:
                // Works like Backspace, but selects forward from the caret; at the end of the text
                // nothing happens.
                if (!HasSelection && caret < text.Length)
                    Select(caret, caret + StepForward());
                if (HasSelection)
                    DeleteSelection();
                break;
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.C when ctrl:
                if (HasSelection && !MaskedDisplay)
                    clipboard?.SetText(SelectedText);
                break;
            case Key.X when ctrl:
                if (HasSelection && !MaskedDisplay && !ReadOnly)
                {
                    clipboard?.SetText(SelectedText);
                    DeleteSelection();
                }

                break;
            case Key.V when ctrl:
                // Line feeds and tabs become spaces because the filter would otherwise drop them
                // and join the words: "a\nb" turns into "a b", not "ab".
                if (!ReadOnly && clipboard?.GetText() is { Length: > 0 } pasted)
                    Insert(pasted.Replace("\r", "").Replace('\n', ' ').Replace('\t', ' '));
                break;
            case Key.Enter:
                // The listener gets the text while the field is still being edited. If it ends the
                // edit itself, the Blur that follows raises nothing more.
                Raise(OnSubmit, text);
                Blur();
                break;
            case Key.Escape:
                Blur();
                break;
        }
    }

    /// <summary>
    /// Returns 2 when a surrogate pair stands before the caret, so that an emoji stored as two
    /// chars is never split by a step. At index 0 it returns 1, and MoveCaret clamps the result.
    /// </summary>
    private int StepBack() => caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;

    private int StepForward() => caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;

    private void MoveCaret(int to, bool extend)
    {
        // Callers may pass positions outside the text, such as -1 from Left at the start.
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
            anchor = caret;
        ResetBlink();
    }

    // ---- pointer -------------------------------------------------------------------------------------

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable || !editing)
            return;
        // Holding Shift leaves the anchor in place, so the press extends the selection.
        MoveCaret(IndexAt(e.Position), (e.Modifiers & KeyModifiers.Shift) != 0);
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerClick(PointerEvent e)
    {
    }

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        // The anchor stays where the press put it, so the drag selects from there to the pointer.
        if (Interactable && editing)
            MoveCaret(IndexAt(e.Position), extend: true);
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
    }

    /// <summary>The caret index nearest to a canvas point.</summary>
    private int IndexAt(Vector2 canvasPoint)
    {
        var local = WorldToLocal(canvasPoint);
        // Comparisons with NaN are false, so without this test the loop would settle on index 0
        // and the caret would jump to the start.
        if (float.IsNaN(local.X))
            return caret;
        float x = local.X - TextOrigin(LocalRect).X;
        var m = Measurer;
        int best = 0;
        float bestDistance = float.MaxValue;
        // Measures each prefix from empty to full and keeps the closest edge. With prefix widths
        // 0, 20 and 40 and x = 29, the distances are 29, 9 and 11, so index 1 wins. On a tie the
        // smaller index stays.
        for (int i = 0; i <= display.Length; i++)
        {
            float d = MathF.Abs(m.MeasureText(display.AsSpan(0, i), FontSize).X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private ITextMeasurer Measurer => Host?.Backend.Renderer is { } r ? new RendererMeasurer(r) : FallbackMeasurer.Instance;

    private Vector2 TextOrigin(in RectF rect)
    {
        var m = Host?.Backend.Renderer;
        // Without a renderer the width is estimated: 10 characters at size 40 give 220.
        float width = m?.MeasureText(display, FontSize).X ?? display.Length * FontSize * 0.55f;
        float height = m?.MeasureText("Ag", FontSize).Y ?? FontSize * 1.2f;
        // Centre and right alignment apply only while the text fits. In a rect 300 wide with
        // padding 16, inner is 268, and a centred text 100 wide starts 84 after the padding. A
        // longer text falls back to the left edge, shifted by scroll.
        float inner = rect.Width - 2 * Padding;
        float x = Alignment switch
        {
            TextAlign.Center when width <= inner => rect.X + Padding + (inner - width) / 2,
            TextAlign.Right when width <= inner => rect.Right - Padding - width,
            _ => rect.X + Padding - scroll,
        };
        return new Vector2(x, rect.Y + (rect.Height - height) / 2);
    }

    // ---- drawing -------------------------------------------------------------------------------------

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        base.OnDraw(renderer, rect, alpha);
        var inner = new RectF(rect.X + Padding, rect.Y, MathF.Max(0, rect.Width - 2 * Padding), rect.Height);
        // Must come before TextOrigin, which uses the scroll value set here.
        KeepCaretVisible(renderer, inner.Width);
        var origin = TextOrigin(rect);
        renderer.PushClip(TransformRect(inner, WorldMatrix));
        // The finally block keeps the clip stack balanced even if a draw call throws.
        try
        {
            if (text.Length == 0)
            {
                if (Placeholder.Length > 0)
                    renderer.DrawText(Placeholder, origin, FontSize, PlaceholderColor.WithAlpha(alpha));
            }
            else
            {
                // Drawn before the text so that the highlight lies behind the letters.
                if (editing && HasSelection)
                {
                    float a = renderer.MeasureText(display.AsSpan(0, SelectionStart), FontSize).X;
                    float b = renderer.MeasureText(display.AsSpan(0, SelectionEnd), FontSize).X;
                    float h = renderer.MeasureText("Ag", FontSize).Y;
                    renderer.FillRect(new RectF(origin.X + a, origin.Y, b - a, h), SelectionColor.WithAlpha(alpha));
                }

                renderer.DrawText(display, origin, FontSize, TextColor.WithAlpha(alpha));
            }

            if (editing && CaretVisible())
            {
                float x = renderer.MeasureText(display.AsSpan(0, caret), FontSize).X;
                float h = renderer.MeasureText("Ag", FontSize).Y;
                renderer.FillRect(new RectF(origin.X + x - 1, origin.Y, 3, h), CaretColor.WithAlpha(alpha));
            }
        }
        finally
        {
            renderer.PopClip();
        }
    }

    private bool CaretVisible()
    {
        // A selection hides the caret; otherwise a rate of 0 or less shows it without blinking.
        if (CaretBlinkRate <= 0 || HasSelection)
            return !HasSelection;
        double t = (Host?.Time ?? 0) - blinkStart;
        // Each blink has a visible and a hidden half. At a rate of 0.85, t = 0.5 gives 0.85, cut
        // to 0 and shown, while t = 0.7 gives 1.19, cut to 1 and hidden.
        return (long)(t * CaretBlinkRate * 2) % 2 == 0;
    }

    private void KeepCaretVisible(IRenderer renderer, float innerWidth)
    {
        float full = renderer.MeasureText(display, FontSize).X;
        if (full <= innerWidth)
        {
            scroll = 0;
            return;
        }

        float x = renderer.MeasureText(display.AsSpan(0, caret), FontSize).X;
        // Scrolls just enough to bring the caret back to the edge it crossed. With an inner width
        // of 268 and the caret at 400, scroll goes from 0 to 132; a caret then moved to 100 sets
        // it to 100.
        if (x - scroll > innerWidth)
            scroll = x - innerWidth;
        else if (x - scroll < 0)
            scroll = x;
        // Stops a gap from opening at the right after text was deleted: a text 500 wide in 268
        // scrolls by at most 232.
        scroll = Math.Clamp(scroll, 0, full - innerWidth);
    }

    /// <summary>
    /// A failing listener is logged here, so the code after the call still runs, such as the Blur
    /// that follows OnSubmit.
    /// </summary>
    private static void Raise(Action<string>? handler, string value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error("Input field handler failed", e);
        }
    }
}
