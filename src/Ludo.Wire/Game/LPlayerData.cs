using Ludo.Rules;

namespace Ludo.Wire.Game;

/// <summary>One seat's player, from the local set-up screens or the server's SET_PLAYER_DATA.</summary>
public class LPlayerData
{
    public string? UserId;
    public int Pos;
    public string? Name;
    public string? MobNo;
    public double Coins;
    public string? PicUrl;
    public bool IsBot;
    public int WinRank;
    public PlayerState state = PlayerState.INACTIVE;
    public List<LPawnDataModel> PawnData = LPawnDataModel.Yard();
    /// <summary>JSON text of a HudDataModel.</summary>
    public string? HudData = "";
    public bool IsCanBuyEO;
    public int EOCount;
}
