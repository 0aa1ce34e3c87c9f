using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.App;

/// <summary>
/// The long-lived application manager: offline flag, toasts, remote pictures through the cache, the
/// foreground and UI-scale events, and small answers about the device and the build.
/// </summary>
public sealed partial class ApplicationManager
{
    public const string PK_DEVICE_ID = "pk_device_id";
    public const string RupeeFallback = "\u20B9";

    private static readonly Color[] PawnColors =
    [
        Color.FromHex(0xBC1419),
        Color.FromHex(0x039543),
        Color.FromHex(0xF4D000),
        Color.FromHex(0x0F95E4),
    ];

    private readonly IVibrator vibrator;

    public static ApplicationManager? Instance { get => ClientHost.Current.Application; private set => ClientHost.Current.Application = value; }

    public static bool IsOfflineMode { get => ClientHost.Current.IsOfflineMode; private set => ClientHost.Current.IsOfflineMode = value; }

    /// <summary>Raised when the window comes back to the foreground while online.</summary>
    public static event Action? OnApplicationForground { add => ClientHost.Current.OnApplicationForground += value; remove => ClientHost.Current.OnApplicationForground -= value; }

    /// <summary>Raised with the UI scale factor after a scene change or a new server ratio.</summary>
    public static event Action<float>? OnSceneChanged { add => ClientHost.Current.OnSceneChanged += value; remove => ClientHost.Current.OnSceneChanged -= value; }

    /// <summary>The hub connection listens here for the offline flag, which keeps it from reconnecting.</summary>
    public static event Action<bool>? OnOfflineModeChanged { add => ClientHost.Current.OnOfflineModeChanged += value; remove => ClientHost.Current.OnOfflineModeChanged -= value; }

#pragma warning disable IDE1006 // established field name
    public float scaleFactor;
#pragma warning restore IDE1006

    public RootChecker RootChecker { get; } = new();

    private readonly GameHost? host;

    // The client this manager belongs to: its events go to that client's listeners whoever's frame runs.
    private readonly ClientHost owner = ClientHost.Current;

    private ApplicationManager(IVibrator vibrator, GameHost? host, PictureLoader? pictures)
    {
        this.vibrator = vibrator;
        this.host = host;
        Pictures = pictures;
    }

    /// <summary>The picture cache folder: beside the preference file.</summary>
    public static string CachePath { get => ClientHost.Current.CachePath; private set => ClientHost.Current.CachePath = value; }

    /// <summary>The toasts currently alive; never more than one.</summary>
    public List<ToastController> ToastObjectList { get; } = [];

    public PictureLoader? Pictures { get; }

    private readonly TextScale textScale = new();

    /// <summary>
    /// Creates the shared manager once; later calls return the first. With a host it follows the host's scenes
    /// and focus, and loads pictures through a cache in <paramref name="cacheFolder"/>.
    /// </summary>
    public static ApplicationManager Create(IVibrator? vibrator = null, GameHost? host = null, HttpClient? http = null, string? cacheFolder = null)
    {
        if (Instance != null)
            return Instance;
        PictureLoader? pictures = null;
        if (host != null && http != null && cacheFolder != null)
        {
            CachePath = cacheFolder;
            pictures = new PictureLoader(cacheFolder, http, host.Backend.Textures, path => GetBuiltIn(host, path), host.Queue.Post);
        }
        var manager = new ApplicationManager(vibrator ?? new NoVibrator(), host, pictures);
        manager.RootChecker.Init();
        Instance = manager;
        if (host != null)
        {
            host.Scenes.SceneLoaded += manager.OnActiveSceneChanged;
            host.FocusChanged += manager.OnFocusChanged;
            host.Scheduler.InvokeRepeating(manager.textScale, nameof(TextScale), 0, TextScale.CheckEverySeconds,
                () => manager.textScale.Apply(host.Canvas, TextScale.FactorOf(PreferenceManager.GetTextSize())));
        }
        return manager;
    }

    /// <summary>Forgets the current client's manager and application state (process end, or between tests).</summary>
    public static void Shutdown()
    {
        if (Instance?.host is { } host)
        {
            host.Scenes.SceneLoaded -= Instance.OnActiveSceneChanged;
            host.FocusChanged -= Instance.OnFocusChanged;
            host.Scheduler.CancelInvoke(Instance.textScale, nameof(TextScale));
        }
        Instance = null;
        IsOfflineMode = false;
        ClientHost.Current.OnApplicationForground = null;
        ClientHost.Current.OnSceneChanged = null;
        ClientHost.Current.OnOfflineModeChanged = null;
    }

    public static void SetOfflineMode(bool value)
    {
        IsOfflineMode = value;
        AppLog.Write(nameof(ApplicationManager), $"offline mode {value}");
        ClientHost.Current.OnOfflineModeChanged?.Invoke(value);
    }

    private void OnFocusChanged(bool hasFocus) => OnApplicationPause(!hasFocus);

    /// <summary>Loads one of the four scenes; the scene flow itself is the screens' business.</summary>
    public void LoadScene(string sceneName)
    {
        if (host == null)
        {
            AppLog.Write(nameof(ApplicationManager), $"LoadScene({sceneName}) without a host");
            return;
        }
        host.Scenes.LoadScene(sceneName);
    }

    public string? ActiveSceneName => host?.Scenes.ActiveSceneName;

    /// <summary>Shows <paramref name="Message"/> as the only toast: the previous one vanishes at once.</summary>
    public void ShowToast(string? Message, bool IsAutoHide = true)
    {
        foreach (var old in ToastObjectList)
            old.Destroy();
        ToastObjectList.Clear();
        var layer = ApplicationDialogManager.Instance?.ToastLayer;
        if (layer == null)
        {
            AppLog.Write(nameof(ApplicationManager), $"toast without a dialog manager: {Message}");
            return;
        }
        ApplicationDialogManager.Instance!.Root.SetAsLastSibling();
        layer.SetAsLastSibling();
        var toast = layer.Add(new ToastController());
        ToastObjectList.Add(toast);
        toast.Show(Message, IsAutoHide);
    }

    /// <summary>Puts the picture at <paramref name="defaultImagePath"/> (built-in or web address) into <paramref name="image"/>.</summary>
    public void GetImageFromURL(string? defaultImagePath, Image image) =>
        LoadInto(defaultImagePath, image, null);

    /// <summary>As the two-argument form; an empty path or a broken picture shows "banner_notfound", and <paramref name="OnDownload"/> runs when the load settles.</summary>
    public void GetImageFromURL(string? defaultImagePath, Image image, Action OnDownload) =>
        LoadInto(defaultImagePath, image, OnDownload);

    private void LoadInto(string? path, Image image, Action? onDownload)
    {
        if (Pictures == null)
        {
            AppLog.Write(nameof(ApplicationManager), "no picture loader");
            onDownload?.Invoke();
            return;
        }
        Pictures.GetImageFromURL(path, texture =>
        {
            // The view may have gone with its scene while the picture was on its way.
            if (!image.IsDestroyed)
                image.Texture = texture;
        }, onDownload);
    }

    public ITexture? GetPawnSprite(PinColor color) => GetPawnSpritePath(color) is { } path ? GetDefaultImage(path) : null;

    public ITexture? GetWinnerRank(int rank) => GetDefaultImage(GetWinnerRankPath(rank));

    public ITexture? GetHandIcon(bool IsLeft) => GetDefaultImage(GetHandIconPath(IsLeft));

    public ITexture? GetToggleIcon(bool status) => GetDefaultImage(GetToggleIconPath(status));

    public ITexture? GetRadioIcon(bool status) => GetDefaultImage(GetRadioIconPath(status));

    public ITexture? GetNetworkIcon() => GetDefaultImage(NetworkIconPath);

    public ITexture? GetOopsIcon() => GetDefaultImage(OopsIconPath);

    public ITexture? GetServerDisconnectIcon() => GetDefaultImage(ServerDisconnectIconPath);

    public ITexture? GetArrowIcon() => GetDefaultImage(ArrowIconPath);

    public ITexture? GetStarIcon() => GetDefaultImage(StarIconPath);

    /// <summary>The flag picture for a country picture name; an address finds nothing, as flags are built in.</summary>
    public ITexture? GetCountryFlag(string? defaultImageName) => GetDefaultImage(GetCountryFlagPath(defaultImageName));

    /// <summary>A built-in picture by its resource path, or null.</summary>
    public ITexture? GetDefaultImage(string? ImageName) =>
        host == null || string.IsNullOrEmpty(ImageName) ? null : GetBuiltIn(host, ImageName);

    private static ITexture? GetBuiltIn(GameHost host, string path) =>
        host.Resources.Contains(path) ? host.Resources.Load(path) : null;

    /// <summary>The window regained focus; while offline nobody is told.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused && !owner.IsOfflineMode)
            owner.OnApplicationForground?.Invoke();
    }

    /// <summary>The active scene changed: raise the scale event, except on the splash or without a ratio.</summary>
    public void OnActiveSceneChanged(string sceneName)
    {
        if (sceneName == Constant.SCENE_SPLASH)
            return;
        if (scaleFactor == 0)
            scaleFactor = PreferenceManager.GetScaleRatio();
        RaiseScale();
    }

    /// <summary>The startup answer stored a new scale ratio.</summary>
    public void OnScaleRatioReceived()
    {
        scaleFactor = PreferenceManager.GetScaleRatio();
        RaiseScale();
    }

    private void RaiseScale()
    {
        if (scaleFactor != 0 && float.IsFinite(scaleFactor))
            owner.OnSceneChanged?.Invoke(scaleFactor);
    }

    /// <summary>A stable id for this installation, made once and kept in the preferences.</summary>
    public static string GetDeviceId()
    {
        var id = PreferenceManager.Store.GetString(PK_DEVICE_ID);
        if (id.Length == 32 && id.All(char.IsAsciiHexDigitLower))
            return id;
        id = Guid.NewGuid().ToString("N");
        PreferenceManager.Store.SetString(PK_DEVICE_ID, id);
        return id;
    }

    public static string GetAppVersion(bool IsBetaRealease = false) => "Version " + DeviceInfo.AppVersion;

    /// <summary>Switches this thread to the Indian culture (later number formatting follows it) and returns its currency sign.</summary>
    public static string GetRupeeSymbol()
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo("en-IN");
            CultureInfo.CurrentCulture = culture;
            var symbol = culture.NumberFormat.CurrencySymbol;
            return string.IsNullOrEmpty(symbol) ? RupeeFallback : symbol;
        }
        catch (CultureNotFoundException)
        {
            return RupeeFallback;
        }
    }

    /// <summary>Vibrates once when the stored vibration setting is on.</summary>
    public void Vibrate()
    {
        if (PreferenceManager.GetVibrationStatus())
            vibrator.Vibrate();
    }

    public bool IsDeviceRooted() => RootChecker.IsRooted;

    /// <summary>The pawn colour; a value outside the four colours gives transparent black.</summary>
    public static Color GetColor(PinColor color) =>
        (int)color is >= 0 and < 4 ? PawnColors[(int)color] : Color.Transparent;

    public static string? GetPawnSpritePath(PinColor color) => color switch
    {
        PinColor.red => "GamePlay/pawn_red",
        PinColor.green => "GamePlay/pawn_green",
        PinColor.yellow => "GamePlay/pawn_yellow",
        PinColor.blue => "GamePlay/pawn_blue",
        _ => null,
    };

    public static string GetWinnerRankPath(int rank) => "GamePlay/Rank/" + rank.ToString(CultureInfo.InvariantCulture);

    public static string GetHandIconPath(bool IsLeft) => IsLeft ? "GamePlay/hand_icon_left" : "GamePlay/hand_icon_right";

    public static string GetToggleIconPath(bool status) => status ? "checkbox" : "checkbox_bg";

    public static string GetRadioIconPath(bool status) => status ? "radio_button" : "radio_button_bg";

    public const string NetworkIconPath = "network_icon";
    public const string OopsIconPath = "oops_icon";
    public const string ServerDisconnectIconPath = "disconnect_icon";
    public const string ArrowIconPath = "icon_arrow";
    public const string StarIconPath = "icon_star";
    public const string BannerNotFoundPath = "banner_notfound";
    public const string DefaultCountryFlagPath = "Flags/default_country";

    /// <summary>The picture path for a user: a built-in default when a name is given, else the picture address.</summary>
    public static string GetDefaultUserImagePath(string? defaultImageName, string? PicURL)
    {
        if (Extensions.IsNullOrEmpty(defaultImageName))
            return Extensions.IsNullOrEmpty(PicURL) ? "default/User/" + defaultImageName : PicURL!;
        return "default/User/" + BeforeFirstDot(defaultImageName!);
    }

    public static string GetCountryFlagPath(string? defaultImageName)
    {
        if (Extensions.IsNullOrEmpty(defaultImageName))
            return DefaultCountryFlagPath;
        return defaultImageName!.StartsWith("http", StringComparison.Ordinal) ? defaultImageName : "Flags/" + BeforeFirstDot(defaultImageName);
    }

    private static string BeforeFirstDot(string name)
    {
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    public static bool IsValidUpi(string? value) => value != null && UpiPattern().IsMatch(value);

    public static bool IsValidPanNo(string? value) => value != null && PanPattern().IsMatch(value);

    public static bool isValidAadhaarNumber(string? value) => value != null && AadhaarPattern().IsMatch(value);

    public static bool GetInternetStatus()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^[\w.-]+@[\w.-]+$", RegexOptions.IgnoreCase)]
    private static partial Regex UpiPattern();

    // Anchored: a PAN buried in a longer text is not a PAN.
    [GeneratedRegex(@"^[A-Za-z]{5}[0-9]{4}[A-Za-z]$", RegexOptions.IgnoreCase)]
    private static partial Regex PanPattern();

    [GeneratedRegex(@"^[2-9]{1}[0-9]{3}\s[0-9]{4}\s[0-9]{4}$", RegexOptions.None)]
    private static partial Regex AadhaarPattern();
}
