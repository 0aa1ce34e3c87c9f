namespace Ludo.Server.Rooms;

/// <summary>
/// A plug-in whose players sit at positions of its own (a table's corners, not the room's join order), and that
/// may seat players who never joined the room (computer players). Emoji are thrown at these positions.
/// </summary>
public interface ISeatedPlayers
{
    IReadOnlyList<(string UserId, int Pos)> SeatedPlayers { get; }

    /// <summary>False where the game has no chat (a tournament): the room then relays no line and no emoji.</summary>
    bool OffersChat { get; }
}
