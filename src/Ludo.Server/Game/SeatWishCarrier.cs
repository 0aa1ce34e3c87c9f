using Ludo.Server.Rooms;

namespace Ludo.Server.Game;

/// <summary>Keeps the colour a joiner asked for with its seat, whichever room the join lands in.</summary>
public sealed class SeatWishCarrier : IJoinPropertyCarrier
{
    public void Carry(IDictionary<string, string> playerProperties, IReadOnlyDictionary<string, string>? customRoomProperties) =>
        SeatWish.Carry(playerProperties, customRoomProperties);
}
