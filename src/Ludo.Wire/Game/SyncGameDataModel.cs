namespace Ludo.Wire.Game;

/// <summary>One player's pawns in SYNC_GAME_DATA.</summary>
public class SyncGameDataModel
{
    public string? UserId;
    public int Pos;
    public List<LPawnDataModel> PawnData = LPawnDataModel.Yard();
}
