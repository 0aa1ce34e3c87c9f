using Ludo.Client.App;

namespace Ludo.Client.Account;

/// <summary>The account an external sign-in returns. <see cref="IdToken"/> is what the server verifies; the id alone proves nothing.</summary>
public sealed class ExternalAccount
{
    public string? DisplayName;
    public string? Id;
    public string? Email;
    public string? IdToken;
}

/// <summary>The platform's sign-in facility behind the wrapper (an OpenID Connect issuer on the desktop).</summary>
public interface IExternalSignInProvider
{
    bool IsAvailable { get; }

    /// <summary>An interactive sign-in; null when it was cancelled or failed.</summary>
    Task<ExternalAccount?> SignInAsync(CancellationToken cancellationToken);

    Task SignOutAsync();
}

/// <summary>No issuer configured: nobody can sign in this way here.</summary>
public sealed class UnconfiguredSignInProvider : IExternalSignInProvider
{
    public bool IsAvailable => false;

    public Task<ExternalAccount?> SignInAsync(CancellationToken cancellationToken) => Task.FromResult<ExternalAccount?>(null);

    public Task SignOutAsync() => Task.CompletedTask;
}

/// <summary>
/// The external sign-in wrapper, alive for the whole run: <see cref="OnSignIn"/> reports an account only on success,
/// <see cref="OnSignOut"/> signs out and calls back at once. Completions come back on the main loop.
/// </summary>
public sealed class ExternalSignInManager
{
    private readonly IExternalSignInProvider provider;
    private readonly Action<Action> post;
    private Action<ExternalAccount>? callback;

    private ExternalSignInManager(IExternalSignInProvider provider, Action<Action> post)
    {
        this.provider = provider;
        this.post = post;
    }

    public static ExternalSignInManager? Instance { get => ClientHost.Current.ExternalSignIn; private set => ClientHost.Current.ExternalSignIn = value; }

    public bool IsAvailable => provider.IsAvailable;

    /// <summary>The first call makes the instance; later calls return it.</summary>
    public static ExternalSignInManager Create(IExternalSignInProvider? provider, Action<Action> post) =>
        Instance ??= new ExternalSignInManager(provider ?? new UnconfiguredSignInProvider(), post);

    public static void Shutdown() => Instance = null;

    public void OnSignIn(Action<ExternalAccount> onSignedIn)
    {
        callback = onSignedIn;
        Task<ExternalAccount?> signIn;
        try
        {
            signIn = provider.SignInAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(ExternalSignInManager), "sign-in failed: " + e.Message);
            return;
        }
        signIn.ContinueWith(t => post(() =>
        {
            // Faulted or cancelled ends here; the player is told nothing.
            if (t.IsCompletedSuccessfully && t.Result is { } account && !string.IsNullOrEmpty(account.Id))
                callback?.Invoke(account);
            else
                AppLog.Write(nameof(ExternalSignInManager), "sign-in ended without an account");
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void OnSignOut(Action? onSignedOut)
    {
        try
        {
            _ = provider.SignOutAsync();
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(ExternalSignInManager), "sign-out failed: " + e.Message);
        }
        onSignedOut?.Invoke();
    }
}
