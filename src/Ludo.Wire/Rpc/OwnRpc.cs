namespace Ludo.Wire.Rpc;

/// <summary>
/// Requests this server answers beyond the documented catalogue, with their data keys. They travel and are answered
/// like every RPC; a server that does not know them refuses them, and the client goes on without them.
/// </summary>
public static class OwnRpc
{
    /// <summary>Ends the session the connection signed in with; data "Everywhere" = "True" ends all the user's sessions.</summary>
    public const string LOGOUT = "logout";

    /// <summary>Records the player's agreement to the terms and age confirmation: data "TermsVersion", "AgeConfirmed".</summary>
    public const string ACCEPT_TERMS = "acceptterms";

    public const string KeyEverywhere = "Everywhere";
    public const string KeyTermsVersion = "TermsVersion";
    public const string KeyAgeConfirmed = "AgeConfirmed";
}
