namespace Ludo.Client.Net;

/// <summary>What the server manager reads about the signed-in user and the device, from the stored records.</summary>
public interface IUserSession
{
    /// <summary>The stored profile's user id, or null before sign-in.</summary>
    string? UserId { get; }

    string? UserToken { get; }

    /// <summary>The stored user profile as JSON text.</summary>
    string? ProfileJson { get; }

    /// <summary>The stored player statistics as JSON text.</summary>
    string? HudDataJson { get; }

    string? IpAddress { get; }

    string? DeviceId { get; }

    /// <summary>"_Splash", "_Login", "_Lobby" or "_Game".</summary>
    string ActiveSceneName { get; }
}
