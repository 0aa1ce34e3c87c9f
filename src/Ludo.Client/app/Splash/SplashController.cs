using System.Numerics;
using Ludo.Client.Account;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using Ludo.Wire.Net;

namespace Ludo.Client.App;

/// <summary>
/// The first screen: first-start settings, the startup authorisation (maintenance, a newer published version, fun
/// mode), the hub connection, then the automatic login with the stored session or the login scene. Losing and
/// regaining the network, or the hub reconnecting, starts the check again from the authorisation; only the latest
/// run's answers count, so overlapping runs never open two scenes.
/// </summary>
public sealed class SplashController : View
{
    public const string LOADER_CONNECTING = "Connecting";
    public const string LOADER_LOADING = "Loading";
    public const string DIALOG_MAINTENANCE = "Maintenance";
    public const string BUTTON_OK = "OK";
    public const string DIALOG_ALERT = "Alert";
    public const string MESSAGE_UPDATE = "A newer version of your app is available. Please Update!";
    public const string BUTTON_UPDATE = "Update";
    public const string MESSAGE_FAILED_TO_CONNECT = "Failed to Connect to server";
    public const string MESSAGE_STARTUP_FAILED = "The game server could not be reached. Please try again.";
    public const string BUTTON_RETRY = "Retry";
    public const string PLATFORM_ANDROID = "Android";
    public const string PLATFORM_IOS = "IPhonePlayer";

    private readonly GameHost host;
    private readonly IAccountBackend backend;
    private readonly Text txtCompany;
    private readonly Text txtAppVersion;
    private readonly Image progress;
    private readonly DialogAutoUpdateController autoUpdate;
    private int run;
    private bool subscribed;
    private float sweep;

    public SplashController(GameHost host, IAccountBackend backend)
        : base("SplashController")
    {
        this.host = host;
        this.backend = backend;
        StretchToParent();
        AccountWidgets.Backdrop(this);
        AccountWidgets.Logo(this, 430);
        var track = Add(new Image("ProgressTrack") { Color = new Ludo.Engine.Platform.Color(255, 255, 255, 40), CornerRadius = 10, RaycastTarget = false });
        track.Place(new Vector2(0.5f, 0), new Vector2(0, 1180), new Vector2(560, 20), new Vector2(0.5f, 0));
        track.ClipChildren = true;
        progress = track.Add(new Image("Progress") { Color = AccountStyle.Gold, CornerRadius = 10, RaycastTarget = false });
        progress.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(180, 20), new Vector2(0, 0.5f));
        txtCompany = AccountWidgets.Label(this, "TxtCompany", string.Empty, 1700, 40, AccountStyle.TextDim);
        txtAppVersion = AccountWidgets.Label(this, "TxtAppVersion", string.Empty, 1770, 34, AccountStyle.TextDim);
        autoUpdate = Add(new DialogAutoUpdateController());
        // The system prompt would show over the splash; its answer is not awaited.
        backend.RequestLocationPermission();
        // Shown by its scene once it is in place, so the start runs from there.
        SetActive(false);
    }

    /// <summary>The startup runs begun so far (each network return or hub reconnect starts one).</summary>
    public int Runs => run;

    public string CompanyText => txtCompany.Content;

    public string VersionText => txtAppVersion.Content;

    public DialogAutoUpdateController AutoUpdate => autoUpdate;

    protected override void OnEnable()
    {
        PreferenceManager.ResetTournamentId();
        PreferenceManager.SetLocationStatus(false);
        PreferenceManager.InitDefaultSetting();
        backend.ReconnectedToServer += OnReconnected;
        backend.InternetStateChange += OnInternetStateChange;
        if (BuildUpdater.Instance is { } updater)
            updater.UpdateRequested += OnUpdateRequested;
        subscribed = true;

        txtCompany.Content = PreferenceManager.GetContactUsData().BrandName ?? string.Empty;
        txtAppVersion.Content = ApplicationManager.GetAppVersion();
        if (backend.IsInternetReachable)
            StartupCheck();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update(float deltaTime)
    {
        sweep = (sweep + deltaTime * 0.8f) % 1.4f;
        progress.AnchoredPosition = new Vector2(-180 + sweep * 530, 0);
    }

    private void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        backend.ReconnectedToServer -= OnReconnected;
        backend.InternetStateChange -= OnInternetStateChange;
        if (BuildUpdater.Instance is { } updater)
            updater.UpdateRequested -= OnUpdateRequested;
    }

    private void OnReconnected() => StartupCheck();

    private void OnInternetStateChange(InternetState state)
    {
        if (state == InternetState.Disconnect)
        {
            // The device's network is up, so the server is what is missing: the alert with its Retry says so and must
            // not sit under a loader that waits for a network already there.
            if (!backend.IsInternetReachable)
                Dialogs?.ShowLoader(LOADER_CONNECTING);
            return;
        }
        Dialogs?.HideLoader();
        StartupCheck();
    }

    /// <summary>One run from the authorisation request on; answers of earlier runs are dropped when they arrive.</summary>
    public void StartupCheck()
    {
        var id = ++run;
        Dialogs?.HideInfoDialog();
        backend.Authorize(answer => Current(id, () => OnAuthorized(id, answer)), error => Current(id, () => OnAuthorizeFailed(id, error)));
    }

    private void OnAuthorized(int id, MaintenanceUpdateModel? answer)
    {
        Constant.IsFun = answer?.ActiveAppVersion?.IsFun ?? true;
        if (answer?.ActiveAppVersion is not { } version)
            return;
        if (answer.MaintenanceModel is { } maintenance)
        {
            Dialogs?.ShowInfoDialog(DIALOG_MAINTENANCE, maintenance.Msg, BUTTON_OK, () => Current(id, () => OnMaintenanceOk(id, maintenance, version)), null, true);
            return;
        }
        if (BuildUpdater.Instance is { } updater && updater.IsOffered(version))
        {
            OfferBuild(id, version);
            return;
        }
        if (!AppVersionOrder.IsNewer(version.UpdatedAndroidAppVersion, DeviceInfo.AppVersion))
        {
            ConnectAndLogin(id);
            return;
        }
        Dialogs?.HideConfirmationDialog();
        if (backend.Platform != PLATFORM_ANDROID)
        {
            ConnectAndLogin(id);
            return;
        }
        // The old build cannot go on: the only way forward is the store.
        Dialogs?.ShowInfoDialog(DIALOG_ALERT, MESSAGE_UPDATE, BUTTON_UPDATE, () =>
        {
            backend.OpenUrl(version.AndroidAppStoreLink);
            backend.Quit();
        }, null, true);
    }

    // The desktop's newer build comes through the in-app updater; not forceful, the player may go on without it.
    private void OfferBuild(int id, UpdateModel version)
    {
        Dialogs?.HideConfirmationDialog();
        if (version.IsForcefulUpdate)
            OpenUpdater(id, version);
        else
            ShowUpdateDialog(id, version);
    }

    private void ShowUpdateDialog(int id, UpdateModel version)
    {
        if (Dialogs is not { } dialogs)
            return;
        dialogs.ApplicationUpdateDialog.OpenUrl = backend.OpenUrl;
        dialogs.ShowUpdateDialog(version, () => Current(id, () => ConnectAndLogin(id)));
    }

    private void OnUpdateRequested(UpdateModel version) => OpenUpdater(run, version);

    private void OpenUpdater(int id, UpdateModel version) =>
        autoUpdate.InitDialog(version, () => Current(id, () =>
        {
            // Closing a forceful update leads back to the offer, which has no way past it.
            if (version.IsForcefulUpdate)
                ShowUpdateDialog(id, version);
            else
                ConnectAndLogin(id);
        }));

    private void OnMaintenanceOk(int id, MaintenanceModel maintenance, UpdateModel version)
    {
        var published = backend.Platform switch
        {
            PLATFORM_ANDROID => version.UpdatedAndroidAppVersion,
            PLATFORM_IOS => version.UpdatedIOSAppVersion,
            _ => null,
        };
        // Elsewhere the build counts as newer, so a forceful maintenance never holds a desktop build back.
        var buildIsNewer = published is null || AppVersionOrder.Compare(DeviceInfo.AppVersion, published) is > 0;
        if (!buildIsNewer && maintenance.IsForefull)
            StartupCheck();
        else
            ConnectAndLogin(id);
    }

    // The player sees why nothing moves and can try again, instead of a splash that waits without a word.
    private void OnAuthorizeFailed(int id, string error)
    {
        AppLog.Write(nameof(SplashController), "startup authorisation failed: " + error);
        if (!backend.IsInternetReachable)
            return;
        Dialogs?.ShowInfoDialog(DIALOG_ALERT, MESSAGE_STARTUP_FAILED, BUTTON_RETRY, () => Current(id, StartupCheck), null, true);
    }

    private void ConnectAndLogin(int id) =>
        backend.ConnectHub(() => Current(id, () => LoginDecision(id)), _ => Current(id, () => ApplicationManager.Instance?.ShowToast(MESSAGE_FAILED_TO_CONNECT)));

    private void LoginDecision(int id)
    {
        var credentials = PreferenceManager.GetLoginCred();
        Dialogs?.ShowLoader(LOADER_LOADING);
        backend.RequestContactAndRules();
        if (credentials is null)
        {
            Load(Constant.SCENE_LOGIN);
            return;
        }
        if (GuestCredential.IsGuestLogin(credentials.LoginId) && !Constant.IsFun)
        {
            PreferenceManager.DeleteAll();
            Load(Constant.SCENE_LOGIN);
            return;
        }
        backend.LoginUser(credentials, profile => Current(id, () =>
        {
            SessionCredentials.Save(profile);
            Load(Constant.SCENE_LOBBY);
        }), () => Current(id, () =>
        {
            ExternalSignInManager.Instance?.OnSignOut(null);
            PreferenceManager.DeleteAll();
            Load(Constant.SCENE_LOGIN);
        }));
    }

    private void Load(string scene)
    {
        // Nothing of this splash may act once another scene is on its way.
        run = int.MaxValue / 2;
        Dialogs?.HideLoader();
        host.Scenes.LoadScene(scene);
    }

    private void Current(int id, Action action)
    {
        if (id == run && !IsDestroyed)
            action();
        else
            AppLog.Write(nameof(SplashController), "answer of an earlier startup run dropped");
    }

    private static ApplicationDialogManager? Dialogs => ApplicationDialogManager.Instance;
}
