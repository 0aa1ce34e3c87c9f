/*
 * Holds leaderboard pages and their player rows in two separate shapes, one for each page type.
 * Both row lists start as null rather than empty, so check them before enumerating.
 */
namespace Ludo.Wire.Rpc;

public class LeaderboardDataModel
{
    public string? Img;
    public string? Rules;
    public List<LeaderboardModel>? LeaderBoardData;
}

public class LeaderboardModel
{
    public string? UserId;
    public string? Name;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
}

public class LeaderBoardPrevious
{
    public string? Img;
    public string? MonthYear;
    public List<LeaderboardModelPrevious>? Players;
}

/// <summary>
/// Has the fields of LeaderboardModel plus MonthYear but shares no base type with it, so a field
/// needed in both must be added twice.
/// </summary>
public class LeaderboardModelPrevious
{
    public string? Name;
    public string? MonthYear;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
    public string? UserId;
}

/// <summary>Sent by name.</summary>
public enum LEADERBOARD_PERIOD
{
    CurrentMonth = 0,
    LastMonth = 1,
}
