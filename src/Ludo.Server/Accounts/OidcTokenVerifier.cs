/*
 * Turns an external id token into an ExternalIdentity, or null when it cannot be accepted.
 * VerifyAsync screens the text, asks the shared configuration manager for the issuer's signing
 * keys, validates the token against them and reads the claims. The manager holds its cache per
 * instance, so reusing one verifier avoids fetching the discovery document again.
 */
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Server.Accounts;

/// <summary>
/// Id tokens of one OpenID Connect issuer: signature by the issuer's published keys, issuer, audience and lifetime.
/// The keys are fetched from the issuer's discovery document and cached by the configuration manager.
/// </summary>
public sealed class OidcTokenVerifier : IExternalTokenVerifier
{
    private readonly ConfigurationManager<OpenIdConnectConfiguration> configuration;
    private readonly JsonWebTokenHandler handler = new();
    private readonly string issuer;
    private readonly string audience;

    public OidcTokenVerifier(string issuer, string audience)
    {
        // With the closing slash trimmed, both spellings of an issuer give one discovery address;
        // VerifyAsync accepts either spelling in the token.
        this.issuer = issuer.TrimEnd('/');
        this.audience = audience;
        configuration = new ConfigurationManager<OpenIdConnectConfiguration>(
            this.issuer + "/.well-known/openid-configuration", new OpenIdConnectConfigurationRetriever(), new HttpDocumentRetriever { RequireHttps = true });
    }

    public bool IsConfigured => true;

    public async Task<ExternalIdentity?> VerifyAsync(string? idToken, CancellationToken cancellationToken)
    {
        // Text that is not shaped like a JWT ends here, before any metadata is fetched.
        if (string.IsNullOrEmpty(idToken) || !handler.CanReadToken(idToken))
            return null;
        try
        {
            var metadata = await configuration.GetConfigurationAsync(cancellationToken);
            var result = await handler.ValidateTokenAsync(idToken, new TokenValidationParameters
            {
                ValidIssuers = [issuer, issuer + "/"],
                ValidAudience = audience,
                IssuerSigningKeys = metadata.SigningKeys,
                ValidateLifetime = true,
                RequireSignedTokens = true,
                RequireExpirationTime = true,
            });
            // ValidateTokenAsync reports a rejected token through IsValid rather than by throwing.
            // A missing or empty subject is refused too, while name and email may be null.
            if (!result.IsValid || result.ClaimsIdentity.FindFirst("sub")?.Value is not { Length: > 0 } subject)
                return null;
            return new ExternalIdentity(subject, result.ClaimsIdentity.FindFirst("name")?.Value, result.ClaimsIdentity.FindFirst("email")?.Value);
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or SecurityTokenException or IOException)
        {
            // Callers get the same null for unreachable metadata as for a rejected token.
            return null;
        }
    }
}
