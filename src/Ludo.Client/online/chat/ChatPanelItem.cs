using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>One chat bubble at a player's corner. Its text is plain: markup a player typed shows as typed.</summary>
public sealed class ChatPanelItem : Image
{
    public const float BubbleWidth = 360;
    public const float BubbleHeight = 96;

    /// <summary>Seconds a bubble stays before it removes itself.</summary>
    public const double ShowSeconds = 4;

    public readonly Text TxtMessage;
    public readonly Image imgChatBg;

    public ChatPanelItem()
        : base("ChatPanelItem")
    {
        Color = Color.Transparent;
        RaycastTarget = false;
        SizeDelta = new Vector2(BubbleWidth, BubbleHeight);
        imgChatBg = Add(new Image("ImgChatBg") { Color = Color.White, CornerRadius = 24, OutlineColor = Color.FromHex(0x1E2433, 90), OutlineThickness = 3, RaycastTarget = false });
        imgChatBg.StretchToParent();
        TxtMessage = imgChatBg.Add(new Text("TxtMessage") { FontSize = 28, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, RichText = false, BestFit = true, MinFontSize = 18 });
        TxtMessage.StretchToParent(14, 8, 14, 8);
    }

    public void ShowMessage(string Message)
    {
        Active = true;
        TxtMessage.Content = Message ?? string.Empty;
        // A bubble that is still there when the next line comes is destroyed by its corner, and its timer with it.
        (Host ?? GameHost.Current)?.Scheduler.Invoke(this, nameof(ShowMessage), ShowSeconds, Destroy);
    }

    public void SetColor(Color color) => imgChatBg.Color = color;
}
