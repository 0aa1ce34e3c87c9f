namespace Ludo.Server.Rooms;

/// <summary>A plug-in that can describe its table in a few plain lines, for the operator's rooms page.</summary>
public interface IBoardText
{
    /// <summary>The seats, each seat's pawns, whose turn it is and the dice; null when there is nothing to show.</summary>
    string? BoardText { get; }
}
