namespace Ludo.Server.Users;

/// <summary>Told when a connection has been bound to its signed-in user, after the client heard so.</summary>
public interface IUserBindObserver
{
    Task OnUserBoundAsync(string connectionId, string userId);
}
