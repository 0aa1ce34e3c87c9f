namespace Ludo.Server.Private;

/// <summary>Counts one user's wrong room codes, so codes cannot be tried in bulk. Keyed by user id.</summary>
public interface IPrivateCodeGuardGrain : IGrainWithStringKey
{
    /// <summary>False while the user has typed too many wrong codes lately: the code is then not looked up at all.</summary>
    Task<bool> MayTryAsync();

    Task RecordWrongAsync();
}
