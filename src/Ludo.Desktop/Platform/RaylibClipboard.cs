using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>The system clipboard through raylib (GLFW).</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>Pasted text beyond this is cut: the game's fields are short, and another program's clipboard is not ours to trust.</summary>
    public const int MaxLength = 4096;

    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text))
            return null;
        return text.Length > MaxLength ? text[..MaxLength] : text;
    }

    public void SetText(string text)
    {
        if (text != null)
            Raylib.SetClipboardText(text.Replace('\0', ' '));
    }
}
