namespace Ludo.Server.Rooms;

/// <summary>
/// Keeps part of a joiner's own room options with its seat. A join into another player's room drops the joiner's
/// room properties but not its player properties, so whatever the game needs of them is copied across here. The
/// game registers these; the room layer only calls them, which keeps it from depending on the game.
/// </summary>
public interface IJoinPropertyCarrier
{
    /// <summary>Adds to <paramref name="playerProperties"/> what it keeps of <paramref name="customRoomProperties"/>.</summary>
    void Carry(IDictionary<string, string> playerProperties, IReadOnlyDictionary<string, string>? customRoomProperties);
}
