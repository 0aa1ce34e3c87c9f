using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.UI;

namespace Ludo.Client.Table.Setup;

/// <summary>
/// Puts the two local set-up dialogs into a lobby screen and makes them the lobby's vs-computer and pass-and-play
/// dialogs. They live as long as that screen; a new lobby attaches a new pair.
/// </summary>
public static class LocalSetupDialogs
{

    private static bool shownFromEnvironment { get => ClientHost.Current.SetupShownFromEnvironment; set => ClientHost.Current.SetupShownFromEnvironment = value; }

    public static PlayVsComputerGameSettingsController? Computer { get => ClientHost.Current.ComputerSetup; private set => ClientHost.Current.ComputerSetup = value; }

    public static PlayOfflineSettingsController? Local { get => ClientHost.Current.LocalSetup; private set => ClientHost.Current.LocalSetup = value; }

    /// <summary>Builds both dialogs hidden under <paramref name="lobbyRoot"/> and registers their openers; opens <paramref name="show"/> ("setup-computer" or "setup-local") the first time.</summary>
    public static void Attach(View lobbyRoot, string? show = null)
    {
        if ((lobbyRoot.Host ?? GameHost.Current)?.Resources is { } resources)
            SetupArt.Register(resources);
        Computer = lobbyRoot.Add(new PlayVsComputerGameSettingsController());
        Local = lobbyRoot.Add(new PlayOfflineSettingsController());
        LobbyDialogs.Register(LobbyDialogs.VsComputerSettings, _ => ShowComputer());
        LobbyDialogs.Register(LobbyDialogs.PassAndPlaySettings, _ => ShowLocal());
        ShowAtStart(show);
    }

    /// <summary>Opens the vs-computer dialog; false (and logged) when no lobby holds one.</summary>
    public static bool ShowComputer() => Show(Computer);

    /// <summary>Opens the pass-and-play dialog; false (and logged) when no lobby holds one.</summary>
    public static bool ShowLocal() => Show(Local);

    private static bool Show(LocalSetupDialog? dialog)
    {
        if (dialog is null || dialog.IsDestroyed || dialog.Parent is null)
        {
            AppLog.Write(nameof(LocalSetupDialogs), "no lobby holds the local set-up dialogs");
            return false;
        }
        dialog.InitDialog();
        return true;
    }

    private static void ShowAtStart(string? name)
    {
        if (shownFromEnvironment)
            return;
        if (name is not ("setup-computer" or "setup-local"))
            return;
        shownFromEnvironment = true;
        if (name == "setup-computer")
            ShowComputer();
        else
            ShowLocal();
    }
}
