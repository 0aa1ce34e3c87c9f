using System.Numerics;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;

namespace Ludo.Client.Wallet;

/// <summary>The shop's pictures: the chosen plan's blue face and the unchosen plan's empty box, drawn by the program.</summary>
public static class WalletArt
{
    public const string BtnBlueRect = "btn_blue_rect";
    public const string ToggleUncheck = "toggle_uncheck";

    /// <summary>The current UPI request's code; drawn again for every new link.</summary>
    public const string UpiQrCode = "Shop/upi_qr";

    public static void Register(ResourceRegistry registry)
    {
        if (registry.Contains(BtnBlueRect))
            return;
        registry.Register(BtnBlueRect, () => new Bitmap(120, 60)
            .FillRoundedRect(new RectF(0, 0, 120, 60), 14, Paint.Linear(Vector2.Zero, new Vector2(0, 60), Color.FromHex(0x4FA3FF), Color.FromHex(0x1565C0)))
            .StrokeRoundedRect(new RectF(2, 2, 116, 56), 12, 3, Color.FromHex(0xBBDEFB)));
        registry.Register(ToggleUncheck, () => new Bitmap(120, 60)
            .FillRoundedRect(new RectF(0, 0, 120, 60), 14, Color.FromHex(0x120D33))
            .StrokeRoundedRect(new RectF(2, 2, 116, 56), 12, 3, Color.FromHex(0xFFFFFF, 90)));
    }
}
