namespace Ludo.Wire.Game;

/// <summary>SET_TOURNY_HIGH_SCORE_DATA.</summary>
public class TournyTopPlayerInfo
{
    public string? Name;
    public string? PicUrl;
    public int Score;
}

/// <summary>TOURNY_GAME_END.</summary>
public class TournyGameEndData
{
    public int TopScore;
    public int YourScore;
    /// <summary>Entries the user still has in this tournament.</summary>
    public int EntryLeft;
}
