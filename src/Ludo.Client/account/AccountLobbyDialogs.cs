using System.Runtime.CompilerServices;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>
/// Puts the account dialogs into a lobby screen (settings, change PIN, mobile verification, profile, its editor and the state list) and registers their
/// openers with the lobby. They live as long as that screen.
/// </summary>
public static class AccountLobbyDialogs
{
    // Per client, as the other lobby dialogs keep theirs, so two clients in one test process stay apart.
    private static readonly ConditionalWeakTable<ClientHost, State> PerClient = new();

    private static State Current => PerClient.GetOrCreateValue(ClientHost.Current);

    /// <summary>Replaces the backend the next lobby's account dialogs use (tests); null means the RPC client.</summary>
    public static Func<IProfileBackend>? BackendFactory { get => Current.BackendFactory; set => Current.BackendFactory = value; }

    public static SettingsDialog? Settings => Current.Settings;

    public static ChangePasswordDialogController? ChangePassword => Current.ChangePassword;

    public static MobileVerificationDialogController? MobileVerification => Current.MobileVerification;

    public static ProfileDialogController? Profile => Current.Profile;

    public static ProfileModificationDialogController? ProfileEdit => Current.ProfileEdit;

    public static CountryDialogController? States => Current.States;

    public static GalleryController? Gallery => Current.Gallery;

    /// <summary>
    /// Builds the dialogs hidden under <paramref name="lobbyRoot"/>; <paramref name="show"/> ("settings", "change-pin",
    /// "mobile-verification") opens one at once, for a look at it.
    /// </summary>
    public static void Attach(View lobbyRoot, ILobbyDevice device, string? show = null)
    {
        var host = lobbyRoot.Host ?? GameHost.Current ?? throw new InvalidOperationException("no host for the lobby's dialogs");
        var backend = BackendFactory?.Invoke() ?? new RpcProfileBackend();
        var changePassword = new ChangePasswordDialogController(backend);
        var settings = lobbyRoot.Add(new SettingsDialog(host, backend, device) { ChangePasswordDialog = changePassword });
        var mobile = lobbyRoot.Add(new MobileVerificationDialogController(host, backend));
        lobbyRoot.Add(changePassword);
        var edit = new ProfileModificationDialogController(backend);
        var profile = lobbyRoot.Add(new ProfileDialogController(backend) { EditDialog = edit, Active = false });
        lobbyRoot.Add(edit);
        var states = lobbyRoot.Add(new CountryDialogController(host, backend));
        var gallery = lobbyRoot.Add(new GalleryController(host));
        edit.StateList = states;
        edit.Gallery = gallery;
        var state = Current;
        (state.Settings, state.ChangePassword, state.MobileVerification) = (settings, changePassword, mobile);
        (state.Profile, state.ProfileEdit, state.States, state.Gallery) = (profile, edit, states, gallery);
        LobbyDialogs.Register(LobbyDialogs.Profile, _ => profile.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.ProfileCompletion, _ => edit.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.Settings, _ => settings.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.MobileVerification, then => mobile.InitDialog(then as Action));
        switch (show)
        {
            case "settings":
                settings.InitDialog();
                break;
            case "change-pin":
                changePassword.InitDialog(false);
                break;
            case "mobile-verification":
                mobile.InitDialog(null);
                break;
            case "profile":
                profile.InitDialog();
                break;
            case "profile-edit":
                edit.InitDialog();
                break;
            case "states":
                states.InitDialog(_ => { });
                break;
            case "gallery":
                gallery.Init((_, _) => { });
                break;
        }
        AppLog.Write(nameof(AccountLobbyDialogs), "account dialogs attached");
    }

    private sealed class State
    {
        public Func<IProfileBackend>? BackendFactory;
        public SettingsDialog? Settings;
        public ChangePasswordDialogController? ChangePassword;
        public MobileVerificationDialogController? MobileVerification;
        public ProfileDialogController? Profile;
        public ProfileModificationDialogController? ProfileEdit;
        public CountryDialogController? States;
        public GalleryController? Gallery;
    }
}
