using Ludo.Server.Private;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Game;

// What only a private table has: a creator, who may send players away before the start, and whose leaving calls the
// table off. Nothing is debited before the start, so a player sent away or a table called off owes and is owed nothing.
public sealed partial class LudoTable
{
    /// <summary>The user who created this private table; null at public tables.</summary>
    public string? CreatorId =>
        !room.IsPublic && room.CustomRoomProperties.TryGetValue(PrivateTableCodes.CreatorProperty, out var id) && id.Length > 0 ? id : null;

    private bool IsCreator(TablePlayer player) => CreatorId is { } id && string.Equals(id, player.UserId, StringComparison.Ordinal);

    private void OnRemovePlayer(TablePlayer player, JObject data)
    {
        // The player to send away is named apart from UserId, which always names the sender.
        var target = HubInput.Text(data, EventKeys.RemoveUserId) is { } id ? Find(id) : null;
        if (stage != TableStage.Waiting || !IsCreator(player) || target is null || target == player || target.Rejected)
        {
            Refuse(LEventCode.REMOVE_PLAYER_REQUEST, player.UserId, "only the creator removes others, before the start");
            if (stage == TableStage.Waiting && CreatorId is not null && !IsCreator(player))
                room.SendEvent(player.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), new MsgModel { MsgType = nameof(MessageType.Flash), Msg = PrivateTableCodes.NotYours });
            return;
        }
        Reject(target, PrivateTableCodes.Removed);
        target.IsReady = false;
        room.SendEventToAll(LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = target.UserId, Pos = target.Seat }, target.UserId);
        room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        room.SendEventToAll(LEventCode.SET_READY_BUTTON_IS_ENABLE.ToMethod(), ReadyList());
        LogRemoved(target.UserId, room.RoomId, "removed by the creator");
    }
}
