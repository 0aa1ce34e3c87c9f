using Ludo.Client.Account;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Online;
using Ludo.Client.Services;
using Ludo.Client.Table;
using Ludo.Client.Table.Setup;
using Ludo.Engine;
using Ludo.Wire.Game;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.App;

/// <summary>
/// Everything one running client keeps for as long as it runs: its managers, connection, flags, keys, preference
/// store, test seams and log. The static <c>Instance</c> properties, <see cref="Constant"/> flags and static events
/// all read the <see cref="Current"/> client's, so several clients (each on its own engine host) share a process.
/// </summary>
public sealed class ClientHost
{
    // The client made before its engine host exists (tests that set preferences first) or without one at all.
    private static readonly AsyncLocal<ClientHost?> Loose = new();

    private ClientHost(GameHost? game) => Game = game;

    /// <summary>
    /// The client of the engine host that is current (whose frame runs, or who was entered or made last in this flow);
    /// without one, this flow's own client.
    /// </summary>
    public static ClientHost Current => GameHost.Current is { } game ? For(game) : Loose.Value ??= new ClientHost(null);

    /// <summary>The client living on <paramref name="game"/>; a client this flow made before the host existed moves onto it.</summary>
    public static ClientHost For(GameHost game) => game.Service(Adopt);

    private static ClientHost Adopt(GameHost game)
    {
        if (Loose.Value is { Game: null } early)
        {
            early.Game = game;
            return early;
        }
        return new ClientHost(game);
    }

    /// <summary>
    /// Makes this flow's client now unless it has one (or an engine host is current), so that work this flow starts
    /// later, and its helpers' flows, meet on it rather than each making their own.
    /// </summary>
    public static ClientHost ForThisFlow() => Current;

    /// <summary>The engine host this client lives on; null for a loose one.</summary>
    public GameHost? Game { get; private set; }

    // The long-lived parts.
    public ApplicationManager? Application { get; internal set; }
    public ApplicationDialogManager? Dialogs { get; internal set; }
    public AudioManager? Audio { get; internal set; }
    public UIScaleManager? Scale { get; internal set; }
    public DeviceManager? Device { get; internal set; }
    public LocalizationManager? Localization { get; internal set; }
    public ServerManager? Server { get; internal set; }
    public RpcController? Rpc { get; internal set; }
    public APIController? Api { get; internal set; }
    public ExternalSignInManager? ExternalSignIn { get; internal set; }
    public LEventController? Events { get; internal set; }
    public LGameController? Table { get; internal set; }
    public BuildUpdater? Updater { get; internal set; }

    /// <summary>The local table's dice seed (the command line's --seed).</summary>
    internal int? DiceSeed { get; set; }

    internal PlayVsComputerGameSettingsController? ComputerSetup { get; set; }
    internal PlayOfflineSettingsController? LocalSetup { get; set; }
    internal bool SetupShownFromEnvironment { get; set; }

    /// <summary>A waiting private table's views to show for a look ("private-room", "private-invite"), from LUDO_SHOW.</summary>
    internal string? PrivateViewsToShow { get; set; }

    // The application's own state.
    internal bool IsOfflineMode { get; set; }
    internal string CachePath { get; set; } = string.Empty;
    internal Action? OnApplicationForground;
    internal Action<float>? OnSceneChanged;
    internal Action<bool>? OnOfflineModeChanged;

    /// <summary>The preference store; in memory until the shell opens the data folder's.</summary>
    internal PreferenceStore Preferences { get; set; } = new(null, Constant.ProtectedKeys, null);

    internal Action<string>? OnApiBaseAddressChanged;

    internal ClientFlags Flags { get; } = new();

    // The connection's keys and events.
    internal ConnectionKeys Keys { get; } = new();
    internal Action<BaseDataModel>? EventResponse;
    internal Action<BroadcastDataModel>? BrodcastResponse;
    internal Action<BaseDataModel>? GlobalEventResponse;
    internal Action<InternetState>? InternetStateChange;
    internal Action? ReconnectedToServer;
    internal Action<IHubTransport, ConnectionStates, ConnectionStates>? ConnectionStateChanged;
    internal Action<List<BannerDataModel>>? OnBannerResponse;
    internal Action? OnGetScaleRatio;
    internal string AppPackage { get; set; } = "com.ludobrisko.desktop";

    /// <summary>The version this client reports; the build's when null.</summary>
    internal string? AppVersion { get; set; }

    /// <summary>Who opens each named lobby dialog.</summary>
    internal Dictionary<string, Action<object?>> LobbyDialogOpeners { get; } = new(StringComparer.Ordinal);

    internal Content.ContentDialogs? ContentDialogs { get; set; }

    internal Func<Func<string?, bool>, Content.IContentServices>? ContentServicesFactory { get; set; }

    // Seams the tests (or another host) put in.
    internal Func<ILobbyServices>? LobbyServicesFactory { get; set; }
    internal Func<Tournament.ITournamentServices>? TournamentServicesFactory { get; set; }
    internal Func<GameHost, ILobbyDevice>? LobbyDeviceFactory { get; set; }
    internal bool LocationAllowed { get; set; } = true;
    internal Func<GameHost, IAccountBackend>? AccountBackendFactory { get; set; }

    // This client's log.
    internal bool LogEnabled { get; set; }
    internal Action<string>? LogSink { get; set; }
}

/// <summary>The few switches a client flips while it runs, at their start values.</summary>
internal sealed class ClientFlags
{
    public bool IsFun = true;
    public bool IsConvertVisible = true;
    public bool IsShowNotice = true;
    public bool IsNewUserClassic;
    public bool IsNewUserTurbo;
    public bool IsNewUserTimer;
    public bool IsNewUserTournament;
}

/// <summary>The keys the cipher and the HTTP layer read, set when the connection becomes active.</summary>
internal sealed class ConnectionKeys
{
    public string BaseURL { get; set; } = string.Empty;
    public string APIKey { get; set; } = string.Empty;
    public string GameServerKey { get; set; } = string.Empty;
    public string BrandName { get; set; } = string.Empty;
}
