/*
 * Builds the login screen with its four dialogs and connects them. OnLoad picks a backend, hands
 * the same one to all five views, links the dialogs, and only then opens the login screen; a value
 * in AccountScenes.ShowOnLogin can open registration on top of it. OnUnload takes the reconnect
 * handler off and disposes the backend if the scene made it.
 */
using Ludo.Client.App;
using Ludo.Engine;

namespace Ludo.Client.Account;

/// <summary>The "_Login" scene: the login screen and its dialogs, on the app's backend or on the one a test sets.</summary>
public sealed class LoginScene : Scene
{
    private LiveAccountBackend? own;
    private IAccountBackend? backend;

    public LoginDialogController? Login { get; private set; }
    public OtpLoginVerificationDialogController? OtpDialog { get; private set; }
    public ForgotPasswordDialogController? ForgotPasswordDialog { get; private set; }
    public RegistrationDialogController? RegistrationDialog { get; private set; }
    public OtpVerificationDialogController? RegistrationOtpDialog { get; private set; }

    protected override void OnLoad()
    {
        // own is set only when the factory is missing or returns null, so a backend supplied from
        // outside is never disposed here.
        backend = AccountScenes.BackendFactory?.Invoke(Host) ?? (own = new LiveAccountBackend(Host));
        Login = Root.Add(new LoginDialogController(Host, backend));
        OtpDialog = Root.Add(new OtpLoginVerificationDialogController(Host, backend));
        ForgotPasswordDialog = Root.Add(new ForgotPasswordDialogController(Host, backend));
        RegistrationDialog = Root.Add(new RegistrationDialogController(Host, backend));
        RegistrationOtpDialog = Root.Add(new OtpVerificationDialogController(Host, backend));
        Login.OtpDialog = OtpDialog;
        Login.ForgotPasswordDialog = ForgotPasswordDialog;
        Login.RegistrationDialog = RegistrationDialog;
        RegistrationDialog.OtpDialog = RegistrationOtpDialog;
        RegistrationDialog.LoginDialog = Login;
        backend.ReconnectedToServer += OnReconnected;
        // Comes after the links above, because the login screen's buttons reach the dialogs
        // through them and open nothing while they are null.
        Login.InitDialog();
        ShowAtStart();
    }

    protected override void OnUnload()
    {
        if (backend is not null)
            backend.ReconnectedToServer -= OnReconnected;
        own?.Dispose();
        own = null;
    }

    private void ShowAtStart()
    {
        var show = AccountScenes.ShowOnLogin;
        if (show is not ("register" or "register-otp"))
            return;
        // Cleared before use, so the request counts once and the next login scene opens plainly.
        AccountScenes.ShowOnLogin = null;
        RegistrationDialog!.InitDialog();
        if (show == "register-otp")
            RegistrationOtpDialog!.InitDialog(new Wire.Rpc.RegisterReqModel { MobNo = "9876543210", UName = "Asha" }, string.Empty);
    }

    // A reconnect ends whatever request the loader was waiting for; the screen is usable again.
    private static void OnReconnected() => ApplicationDialogManager.Instance?.HideLoader();
}
