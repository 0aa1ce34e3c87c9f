namespace Ludo.Client.Account;

/// <summary>Settings of the sign-in screens that are the build's, not the server's.</summary>
public static class AccountSettings
{
    /// <summary>The e-mail a guest registration carries in place of a real one.</summary>
    public const string GuestEmail = "guest@ludobrisko.invalid";

    public const string GuestName = "Guest";
}
