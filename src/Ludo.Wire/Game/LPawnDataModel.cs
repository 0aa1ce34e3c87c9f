namespace Ludo.Wire.Game;

public class LPawnDataModel
{
    /// <summary>Pawn 0-3 of its player.</summary>
    public int Index;
    /// <summary>-1 in the yard, otherwise the index into the player's path.</summary>
    public int Position;

    /// <summary>The four pawns of a player, all in the yard.</summary>
    public static List<LPawnDataModel> Yard() =>
        [new() { Index = 0, Position = -1 }, new() { Index = 1, Position = -1 }, new() { Index = 2, Position = -1 }, new() { Index = 3, Position = -1 }];
}
