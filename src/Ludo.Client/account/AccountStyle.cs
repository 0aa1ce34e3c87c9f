/*
 * Holds the colours and measurements that AccountWidgets builds the splash and sign-in screens
 * from, so a change here reaches all the pieces that use it. Sizes are in canvas units.
 */
using Ludo.Engine.Platform;

namespace Ludo.Client.Account;

/// <summary>The look of the splash and sign-in screens on the 1080 x 1920 canvas: the brand's navy, violet and gold.</summary>
public static class AccountStyle
{
    public static readonly Color Backdrop = Color.FromHex(0x120D33);
    /// <summary>
    /// The backdrop draws this with its alpha replaced by 120 at the top and 60 at the bottom, so
    /// both glows follow a change here.
    /// </summary>
    public static readonly Color BackdropGlow = Color.FromHex(0x3A2A8C);
    public static readonly Color Panel = Color.FromHex(0x221A5C, 240);
    public static readonly Color PanelEdge = Color.FromHex(0x6C5CE7, 170);
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color GoldDeep = Color.FromHex(0xE89B12);
    public static readonly Color Text = Color.FromHex(0xF4F1FF);
    public static readonly Color TextDim = Color.FromHex(0xB9B3E6);
    public static readonly Color Field = Color.FromHex(0xFFFFFF);
    /// <summary>
    /// Dark, unlike Text, because input fields are white while the panels behind the labels are
    /// dark.
    /// </summary>
    public static readonly Color FieldText = Color.FromHex(0x1B1640);
    public static readonly Color Primary = Color.FromHex(0x22A35A);
    public static readonly Color Secondary = Color.FromHex(0x3B4A96);
    public static readonly Color Guest = Color.FromHex(0xF2994A);
    public static readonly Color Warning = Color.FromHex(0xFF4D5E);
    public static readonly Color Link = Color.FromHex(0x8FB8FF);

    /// <summary>The countdown's "sent" green and its "resend" yellow.</summary>
    public static readonly Color OtpSent = Color.FromHex(0x75F589);
    public static readonly Color OtpResend = Color.FromHex(0xFFE500);

    /// <summary>The four pawn colours of the logo, in corner order.</summary>
    public static readonly Color[] Pawns = [Color.FromHex(0xE53935), Color.FromHex(0x43A047), Color.FromHex(0xFDD835), Color.FromHex(0x1E88E5)];

    /// <summary>
    /// Leaves 70 units on each side of the 1080 canvas. Labels and fields subtract their margins
    /// from it in default parameter values, which is why it must stay a const.
    /// </summary>
    public const float PanelWidth = 940;
    public const float PanelRadius = 48;
    public const float FieldHeight = 120;
    public const float FieldRadius = 28;
    public const float FieldTextSize = 46;
    public const float ButtonHeight = 128;
    public const float ButtonRadius = 34;
    /// <summary>
    /// Like ButtonHeight and LabelSize, this is a default parameter value in AccountWidgets and
    /// must remain a compile-time constant.
    /// </summary>
    public const float ButtonTextSize = 48;
    public const float LabelSize = 38;
}
