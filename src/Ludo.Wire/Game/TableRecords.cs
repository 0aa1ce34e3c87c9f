namespace Ludo.Wire.Game;

public class LWinningDataModel
{
    public string? UserId;
    public string? Name;
    public int Rank;
    public int Pos;
    public double WinAmt;
    /// <summary>
    /// An absent key keeps this "1"; an explicit null replaces it.
    /// </summary>
    public string? PicUrl = "1";
    public string? Remark;
    public int Points;

    /// <summary>The hand's server seed, revealed with the results, and every draw it made; null without fair dice.</summary>
    public string? ServerSeed;
    public List<FairDrawModel>? Draws;
}

public class PlayerRankModel
{
    public string? UserId;
    public int Rank;
}

/// <summary>An occupied seat.</summary>
public class PlayerPositionModel
{
    public int Pos;
}
