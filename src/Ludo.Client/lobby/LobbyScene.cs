using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;

namespace Ludo.Client.Lobby;

/// <summary>The "_Lobby" scene: the lobby screen on the app's services and the device's checks.</summary>
public sealed class LobbyScene(string? showDialog = null) : Scene
{
    private RpcLobbyServices? ownServices;

    /// <summary>Replaces the services the next lobby uses (tests, or another host); null means the app's RPC client.</summary>
    public static Func<ILobbyServices>? ServicesFactory { get => ClientHost.Current.LobbyServicesFactory; set => ClientHost.Current.LobbyServicesFactory = value; }

    /// <summary>Replaces the device layer the next lobby uses; null means the desktop's.</summary>
    public static Func<GameHost, ILobbyDevice>? DeviceFactory { get => ClientHost.Current.LobbyDeviceFactory; set => ClientHost.Current.LobbyDeviceFactory = value; }

    /// <summary>The player's location setting on the desktop; false makes every location-gated action warn.</summary>
    public static bool LocationAllowed { get => ClientHost.Current.LocationAllowed; set => ClientHost.Current.LocationAllowed = value; }

    public LobbyController? Controller { get; private set; }

    /// <summary>Registers the scene under "_Lobby" unless someone already did; <paramref name="showDialog"/> as in <see cref="ShellOptions.ShowDialog"/>.</summary>
    public static void Register(SceneManager scenes, string? showDialog = null)
    {
        if (!scenes.IsRegistered(Constant.SCENE_LOBBY))
            scenes.Register(Constant.SCENE_LOBBY, () => new LobbyScene(showDialog));
    }

    protected override void OnLoad()
    {
        LobbyArt.Register(Host.Resources);
        BoardArt.Register(Host.Resources);
        ILobbyServices services;
        if (ServicesFactory is { } factory)
            services = factory();
        else
        {
            ownServices = new RpcLobbyServices();
            ownServices.Attach();
            services = ownServices;
        }
        var device = DeviceFactory?.Invoke(Host) ?? new DesktopLobbyDevice(Host.Backend.Clipboard, LocationAllowed);
        // A new view starts active, so it is added switched off and then shown: showing is what wires it. The
        // dialogs of other subsystems register first, so that the lobby shows their tiles.
        var controller = new LobbyController(services, device) { Active = false };
        Controller = Root.Add(controller);
        Table.Setup.LocalSetupDialogs.Attach(Root, showDialog);
        Content.ContentDialogs.Attach(controller.DialogHost,
            Content.ContentDialogs.ServicesFactory?.Invoke(device.OpenUrl) ?? new Content.RpcContentServices(device.OpenUrl), controller, showDialog);
        Wallet.CoinsOutDialogs.Attach(Root, address => device.OpenUrl(address), showDialog);
        Wallet.WalletDialogs.Attach(Root, showDialog);
        Account.AccountLobbyDialogs.Attach(Root, device, showDialog);
        Tournament.TournamentDialogs.Attach(controller.DialogHost, showDialog);
        controller.SetActive(true);
        ShowPrivateAtStart(controller, showDialog);
    }

    // LUDO_SHOW=private, private-fees (with sample fees) or private-join opens the private table dialog once, for a
    // look at it; private-room and
    // private-invite open the game screen of a created private table with its waiting views.
    private static void ShowPrivateAtStart(LobbyController controller, string? name)
    {
        if (name is not ("private" or "private-fees" or "private-join" or "private-room" or "private-invite") || ClientHost.Current.SetupShownFromEnvironment)
            return;
        ClientHost.Current.SetupShownFromEnvironment = true;
        if (name is "private-room" or "private-invite")
        {
            // Over a vs-computer table, which needs no server, the game screen lays a waiting private table's views.
            ClientHost.Current.PrivateViewsToShow = name;
            Table.LocalTableSetup.StoreFromCommandLine(null, 2, null);
            ApplicationManager.Instance?.LoadScene(Constant.SCENE_GAME);
            return;
        }
        controller.PrivateSettings.InitDialog();
        if (name == "private-join")
            controller.PrivateSettings.ToggleJoinPrivateGame.IsOn = true;
        if (name == "private-fees")
        {
            // Sample fees after the real answer (a guest's is empty), one of them chosen.
            controller.Host?.Scheduler.Invoke(controller, "SampleFees", 3, () =>
            {
                controller.PrivateSettings.OnBetList([.. new double[] { 5, 10, 25, 50, 100, 250, 500, 1000 }.Select(fee => new Ludo.Wire.Rpc.OnlineGameBetResModel { BetAmt = fee, WinAmt = fee * 1.8 })]);
                controller.PrivateSettings.Items[2].IsOn = true;
            });
        }
    }

    protected override void OnUnload()
    {
        Controller?.SetActive(false);
        ownServices?.Detach();
        ownServices = null;
    }
}
