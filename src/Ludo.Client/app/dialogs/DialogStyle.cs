using Ludo.Engine.Platform;

namespace Ludo.Client.App;

/// <summary>The look shared by the common dialogs: one palette and one set of sizes on the 1080 x 1920 canvas.</summary>
public static class DialogStyle
{
    public static readonly Color Overlay = new(6, 8, 24, 200);
    public static readonly Color Panel = Color.FromHex(0x1C2552);
    public static readonly Color PanelInner = Color.FromHex(0x263370);
    public static readonly Color PanelOutline = Color.FromHex(0xF5B82E);
    public static readonly Color Title = Color.FromHex(0xFFD45C);
    public static readonly Color Body = Color.FromHex(0xF2F4FF);
    public static readonly Color Confirm = Color.FromHex(0x22A35A);
    public static readonly Color Cancel = Color.FromHex(0xD23B4B);
    public static readonly Color Neutral = Color.FromHex(0x3B4A96);
    public static readonly Color ToastBack = new(20, 22, 38, 255);
    public static readonly Color Spinner = Color.FromHex(0xF5B82E);
    public static readonly Color SpinnerTrack = new(255, 255, 255, 40);

    public const float PanelWidth = 900;
    public const float PanelRadius = 40;
    public const float OutlineThickness = 5;
    public const float TitleSize = 58;
    public const float BodySize = 44;
    public const float ButtonLabelSize = 48;
    public const float ButtonHeight = 130;
    public const float ButtonRadius = 34;
    public const float ToastTextSize = 42;

    /// <summary>Width of the logical canvas, the distance a sliding panel travels.</summary>
    public const float ScreenWidth = 1080;
}
