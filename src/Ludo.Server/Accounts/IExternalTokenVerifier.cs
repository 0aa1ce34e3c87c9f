namespace Ludo.Server.Accounts;

/// <summary>Who an external id token says signed in, once its signature, issuer, audience and lifetime checked out.</summary>
public sealed record ExternalIdentity(string Subject, string? Name, string? Email);

/// <summary>
/// Checks the id token an external sign-in presents. An account id alone proves nothing, so without a verifier
/// that can check tokens the server signs nobody in this way.
/// </summary>
public interface IExternalTokenVerifier
{
    bool IsConfigured { get; }

    /// <summary>The identity in a valid token; null for anything else (never throws on what the client sent).</summary>
    Task<ExternalIdentity?> VerifyAsync(string? idToken, CancellationToken cancellationToken);
}

/// <summary>No issuer configured: external sign-in is off.</summary>
public sealed class NoExternalSignIn : IExternalTokenVerifier
{
    public bool IsConfigured => false;

    public Task<ExternalIdentity?> VerifyAsync(string? idToken, CancellationToken cancellationToken) => Task.FromResult<ExternalIdentity?>(null);
}
