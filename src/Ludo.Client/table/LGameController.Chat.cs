using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Table;

/// <summary>
/// Chat, the statistics dialog and emoji at an online table. Sending only hands the line or the throw to the
/// event layer: what shows is what the room sends back, to the sender as to everyone else.
/// </summary>
public partial class LGameController
{
    public const string MESSAGE_CHAT_SETTING = "Chat Setting";
    public const string MESSAGE_ENABLE_CHAT = "When chat is enable, other player may be able to see your messages. Do you want to enable chat option?";
    public const string MESSAGE_INSUFFICIENT_EMOJI = "insufficient coin to send emoji";
    public const float EmojiFlightSeconds = 0.3f;

    public ChatDialogController? ChatDialogView => ChatDialog as ChatDialogController;

    public PlayerHudDialogController? PlayerHudDialogView => PlayerHudDialog as PlayerHudDialogController;

    /// <summary>Emoji copies in flight or playing (tests and screenshots follow them).</summary>
    public IEnumerable<EmojiItem> FlyingEmoji => EmojiParent.Children.OfType<EmojiItem>().Where(e => e != emojiItem && !e.IsDestroyed);

    internal void OpenChatViews()
    {
        if (ChatDialog is null)
        {
            ChatDialog = Add(new ChatDialogController());
            BtnChat.OnClick += OnClickChatButton;
            if (BtnChat.ChildCount == 0)
                AddChatGlyph(BtnChat);
        }
        PlayerHudDialog ??= Add(new PlayerHudDialogController());
        emojiItem ??= EmojiParent.Add(new EmojiItem { Active = false });
    }

    // A speech bubble drawn with the button, so the top bar needs no picture for it.
    private static void AddChatGlyph(Button button)
    {
        var bubble = button.Add(new Image("Bubble") { Color = Ludo.Engine.Platform.Color.White, CornerRadius = 16, RaycastTarget = false });
        bubble.Place(new Vector2(0.5f), new Vector2(0, -6), new Vector2(60, 44));
        var tail = button.Add(new Image("Tail") { Color = Ludo.Engine.Platform.Color.White, RaycastTarget = false, Rotation = 45 });
        tail.Place(new Vector2(0.5f), new Vector2(-14, 16), new Vector2(16, 16));
        for (int i = 0; i < 3; i++)
        {
            var dot = bubble.Add(new Image("Dot") { Color = Ludo.Engine.Platform.Color.FromHex(0x2E2380), CornerRadius = 5, RaycastTarget = false });
            dot.Place(new Vector2(0.5f), new Vector2((i - 1) * 16, 0), new Vector2(10, 10));
        }
    }

    /// <summary>The chat button: the dialog when chat is on, else the question that turns it on.</summary>
    public void OnClickChatButton()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        if (PreferenceManager.GetChatStatus())
        {
            if (ChatDialogView is { } dialog)
            {
                dialog.SetPhrases(tableInfo.ChatSetup?.Phrases);
                dialog.InitDialog(OnChatSend);
            }
            return;
        }
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(MESSAGE_CHAT_SETTING, MESSAGE_ENABLE_CHAT, "Yes", "No", () =>
        {
            PreferenceManager.SetChatStatus(EnableStatus.ENABLE);
            ValidateChatOption();
        }, null);
    }

    public void OnChatSend(string message) => EventController?.SendMessage(new ChatModel { UserId = OwnUserId, Message = message });

    private void OpenPlayerHud(LPlayerController player)
    {
        if (PlayerHudDialogView is not { } dialog)
            return;
        var setup = tableInfo.ChatSetup;
        dialog.SetEmojiOffer(setup?.Emoji is { Count: > 0 } offered ? offered : Enum.GetValues<Emoji>(), (int)Math.Ceiling(setup?.EmojiCost ?? dialog.EmojiCost));
        dialog.InitDialog(player, (emoji, cost) => OnClickEmoji(player, emoji, cost));
    }

    /// <summary>Throws an emoji at the tapped seat. The server charges it; the client only checks it can be paid.</summary>
    public void OnClickEmoji(LPlayerController target, Emoji emoji, int cost)
    {
        if ((PreferenceManager.GetUserProfile()?.Coins ?? 0) < cost)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INSUFFICIENT_EMOJI);
            return;
        }
        Trace($"Send Emoji From:::{OwnUserId}::To:::{target.UserId}:::EmojiType:::{emoji}:::EmojiCost:::{cost}");
        EventController?.SendEmoji(new EmojiDataModel
        {
            FromUserId = OwnUserId,
            ToUserId = target.UserId,
            ToUserPosition = target.Position,
            emojiType = emoji,
            // One id per throw: a send the connection layer repeats is charged once.
            SendId = Guid.NewGuid().ToString("N"),
        });
    }

    /// <summary>A copy of the emoji flies from the thrower's seat to the target's and plays there, then goes.</summary>
    private void ThrowEmoji(LPlayerController from, LPlayerController? to, Emoji emoji)
    {
        var copy = EmojiParent.Add(new EmojiItem { Name = "Emoji" + emoji });
        copy.Place(new Vector2(0.5f), PointOnEmojiLayer(from.EmojiPanel), new Vector2(EmojiItem.Side));
        if (to is null)
        {
            // The seat emptied while the emoji was on its way: nothing to show.
            copy.Destroy();
            return;
        }
        copy.Active = true;
        copy.SetEmojiSprites(emoji);
        copy.MoveTo(PointOnEmojiLayer(to.EmojiPanel), EmojiFlightSeconds).OnComplete(() => copy.Play(emoji, copy.Destroy));
    }

    private Vector2 PointOnEmojiLayer(Ludo.Engine.UI.View point) => PointOnEmojiLayer(point.WorldCenter);

    private Vector2 PointOnEmojiLayer(Vector2 world) => EmojiParent.WorldToLocal(world) - EmojiParent.LocalRect.Center;

    /// <summary>The corner's bubble, lifted where it stands onto the layer over the pawns so no pawn hides the line.</summary>
    private void ShowBubble(Ludo.Client.Board.HomePanel corner, string message)
    {
        corner.SetChatMessage(message);
        if (corner.ChatItemList.LastOrDefault() is not { } bubble)
            return;
        var at = bubble.WorldCenter;
        bubble.SetParent(EmojiParent);
        bubble.Place(new Vector2(0.5f), PointOnEmojiLayer(at), bubble.SizeDelta);
    }
}
