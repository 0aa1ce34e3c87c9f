namespace Ludo.Client.Online;

/// <summary>A matchmaking place for another player; place 0 is always the user's own.</summary>
public class SearchingIndexModel
{
    public string? UserId;
    public int Index;
    public bool IsActive;
}
