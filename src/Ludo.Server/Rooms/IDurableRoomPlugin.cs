namespace Ludo.Server.Rooms;

/// <summary>
/// A plug-in whose game outlives the node: the room keeps what <see cref="SaveState"/> gives in the store after every
/// call into the plug-in, and a room rebuilt on another activation hands it back to <see cref="RestoreAsync"/>.
/// </summary>
public interface IDurableRoomPlugin : IRoomPlugin
{
    /// <summary>
    /// The game as a JSON object, or null when there is nothing a crash could lose (no game running). Called after every
    /// call into the plug-in, so an unchanged game should give back the same string cheaply.
    /// </summary>
    string? SaveState();

    /// <summary>Whether <see cref="SaveState"/> would give a game now; cheap, so a room can hold back a write it would take.</summary>
    bool HasState { get; }

    /// <summary>Carries on from a saved state; false when it cannot be played on (the room then closes, refunding).</summary>
    Task<bool> RestoreAsync(string state);
}
