namespace Ludo.Client.App;

/// <summary>How the game is shown: the pawns' shape marks, the high-contrast board and the text size.</summary>
public static partial class PreferenceManager
{
    public const string PK_PAWN_MARKS = "pk_pawn_marks";
    public const string PK_HIGH_CONTRAST = "pk_high_contrast";
    public const string PK_TEXT_SIZE = "pk_text_size";

    // Stored as "hidden" so that a store that never heard of the marks shows them: they are on by default.
    public static bool GetPawnMarks() => store.GetInt(PK_PAWN_MARKS) != HiddenMarks;

    public static void SetPawnMarks(bool shown) => store.SetInt(PK_PAWN_MARKS, shown ? 0 : HiddenMarks);

    public static bool GetHighContrast() => store.GetInt(PK_HIGH_CONTRAST) == 1;

    public static void SetHighContrast(bool on) => store.SetInt(PK_HIGH_CONTRAST, on ? 1 : 0);

    /// <summary>The chosen text size; a value outside <see cref="TextSize"/> reads as normal.</summary>
    public static TextSize GetTextSize() => store.GetInt(PK_TEXT_SIZE) is var v && Enum.IsDefined((TextSize)v) ? (TextSize)v : TextSize.Normal;

    public static void SetTextSize(TextSize size) => store.SetInt(PK_TEXT_SIZE, Enum.IsDefined(size) ? (int)size : 0);

    private const int HiddenMarks = 2;
}

/// <summary>The text sizes a player can pick; <see cref="TextScale"/> says how much larger each draws.</summary>
public enum TextSize
{
    Normal = 0,
    Large = 1,
    Largest = 2,
}
