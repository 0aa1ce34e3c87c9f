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
        controller.SetActive(true);
    }

    protected override void OnUnload()
    {
        Controller?.SetActive(false);
        ownServices?.Detach();
        ownServices = null;
    }
}
