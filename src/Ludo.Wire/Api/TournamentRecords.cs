namespace Ludo.Wire.Api;

public class TournamentLiveDataModel
{
    public string? TId;
    public double PrizePool;
    /// <summary>Entries on offer.</summary>
    public int TotalEntries;
    /// <summary>Entries taken.</summary>
    public int Entries;
    /// <summary>First prize.</summary>
    public double Prize;
    /// <summary>The user's entry limit; 0 or less means no entry can be bought.</summary>
    public int MaxEntry;
    public DateTime EndTime;
    public DateTime StartTime;
    /// <summary>The server's clock.</summary>
    public DateTime CurrentTime;
    public bool IsTop;
    public float EntryFee;
}

public class TournamentCompletedDataModel
{
    public string? TId;
    public double PrizePool;
    public double FirstPrize;
    public double EntryAmt;
    public double WinAmt;
    public int EntriesPlayed;
    public DateTime CompletedTime;
}

/// <summary>The live members followed by the play button's label and the notes.</summary>
public class TournamentDetailsModel
{
    public string? TId;
    public double PrizePool;
    public int TotalEntries;
    public int Entries;
    public double Prize;
    public int MaxEntry;
    public DateTime EndTime;
    public DateTime StartTime;
    public DateTime CurrentTime;
    public bool IsTop;
    public float EntryFee;
    public string? PlayStatus;
    public List<string>? Notes;
}

public class TournamentWinningsDataModel
{
    /// <summary>A rank or a rank range, as text.</summary>
    public string? Rank;
    public double Winning;
}

public class TournamentLeaderboardModel
{
    public List<TournamentLeaderboardDataModel> LeaderboardList = [];
    public bool IsCompletedTournament;
}

public class TournamentLeaderboardDataModel
{
    /// <summary>The entry is the user's own.</summary>
    public bool IsTop;
    public string? PlayerName;
    public int Entry;
    public double WinAmt;
    public int Score;
    public int Rank;
}
