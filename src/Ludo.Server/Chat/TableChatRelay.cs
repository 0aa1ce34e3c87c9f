using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Chat;

/// <summary>
/// Vets the two room broadcasts a table carries. The server writes each relayed record itself from what it read,
/// so a sender cannot speak for another player, smuggle members past the clients, or throw at an empty seat; a paid
/// emoji is relayed only once its price is booked.
/// </summary>
public sealed partial class TableChatRelay(ChatCatalog catalog, MoneyLedger ledger, ILogger<TableChatRelay> logger)
{
    public ChatCatalog Catalog => catalog;

    /// <param name="seats">The room's seated players and their positions.</param>
    public async Task<ChatVerdict> VetAsync(string roomId, string senderId, string method, JToken? data,
        IReadOnlyList<(string UserId, int Pos)> seats, ChatWindow window, DateTimeOffset now)
    {
        if (data is not JObject body || method is not (BroadcastNames.ChatMessage or BroadcastNames.SendEmoji))
            return ChatVerdict.Drop;
        switch (window.Admit(senderId, now))
        {
            case ChatAdmission.RefusedFirst:
                return ChatVerdict.Tell(ChatTexts.TooFast);
            case ChatAdmission.Refused:
                return ChatVerdict.Drop;
        }
        return method == BroadcastNames.ChatMessage
            ? Chat(senderId, body)
            : await EmojiAsync(roomId, senderId, body, seats);
    }

    private static ChatVerdict Chat(string senderId, JObject body)
    {
        var text = ChatText.Clean(HubInput.Text(body, nameof(ChatModel.Message)));
        if (text is null)
            return ChatVerdict.Drop;
        return new ChatVerdict(JObject.FromObject(new { UserId = senderId, Message = text }), null);
    }

    private async Task<ChatVerdict> EmojiAsync(string roomId, string senderId, JObject body, IReadOnlyList<(string UserId, int Pos)> seats)
    {
        if (ReadEmoji(body[nameof(EmojiDataModel.emojiType)]) is not { } emoji || !catalog.Offers(emoji) ||
            HubInput.Int(body, nameof(EmojiDataModel.ToUserPosition)) is not { } pos)
            return ChatVerdict.Drop;
        var target = seats.FirstOrDefault(s => s.Pos == pos);
        if (target.UserId is null)
            return ChatVerdict.Drop;
        var sendId = HubInput.Text(body, nameof(EmojiDataModel.SendId));
        if (sendId is not null && !HubInput.IsName(sendId))
            return ChatVerdict.Drop;

        var cost = LedgerAccounts.ToMinor(catalog.EmojiCost) ?? 0;
        double? balance = null;
        if (cost > 0)
        {
            // Without an id of its own a throw cannot be told from its retry, so it pays as a new one.
            var key = "emoji:" + roomId + ":" + senderId + ":" + (sendId ?? Guid.NewGuid().ToString("N"));
            var status = await ledger.SpendAsync(key, "emoji", senderId, LedgerAccounts.Powerups, cost);
            switch (status)
            {
                case LedgerStatus.Duplicate:
                    // Paid and relayed the first time; the retry shows nothing twice.
                    LogRetried(roomId, senderId, sendId);
                    return ChatVerdict.Drop;
                case LedgerStatus.Insufficient:
                    return ChatVerdict.Tell(ChatTexts.InsufficientCoins);
                case not LedgerStatus.Applied:
                    return ChatVerdict.Drop;
            }
            balance = LedgerAccounts.ToCoins(await ledger.CoinsAsync(senderId));
        }
        var relay = new JObject
        {
            [nameof(EmojiDataModel.FromUserId)] = senderId,
            [nameof(EmojiDataModel.ToUserId)] = target.UserId,
            [nameof(EmojiDataModel.ToUserPosition)] = target.Pos,
            [nameof(EmojiDataModel.emojiType)] = emoji.ToString(),
        };
        if (sendId is not null)
            relay[nameof(EmojiDataModel.SendId)] = sendId;
        return new ChatVerdict(relay, null, balance);
    }

    // The wire writes the emoji by name; a number is read as well.
    private static Emoji? ReadEmoji(JToken? token) => token?.Type switch
    {
        JTokenType.String when Enum.TryParse<Emoji>((string?)token, ignoreCase: false, out var named) && Enum.IsDefined(named) &&
                               !int.TryParse((string?)token, out _) => named,
        JTokenType.Integer when (long)token! is >= 0 and <= 14 && Enum.IsDefined((Emoji)(int)(long)token) => (Emoji)(int)(long)token,
        _ => null,
    };

    [LoggerMessage(Level = LogLevel.Information, Message = "Emoji {SendId} of {UserId} in {RoomId} was sent again; charged and shown once.")]
    private partial void LogRetried(string roomId, string userId, string? sendId);
}
