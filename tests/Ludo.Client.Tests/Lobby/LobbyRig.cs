using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.App;
using Ludo.Engine.Headless;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The shell on a headless host with the lobby scene on a scripted server and a test device.</summary>
public sealed class LobbyRig : IDisposable
{
    private readonly ShellFixture shell;

    public LobbyRig(bool audio = false)
    {
        Constant.ResetFlags();
        LobbyDialogs.Clear();
        shell = new ShellFixture(Constant.SCENE_SPLASH, audio);
        LobbyScene.ServicesFactory = () => Services;
        LobbyScene.DeviceFactory = _ => Device;
    }

    public FakeLobbyServices Services { get; } = new();

    public FakeLobbyDevice Device { get; } = new();

    public HeadlessHarness Harness => shell.Harness;

    public ApplicationDialogManager Dialogs => shell.Dialogs;

    public LobbyController Lobby => (Harness.Host.Scenes.ActiveScene as LobbyScene)?.Controller ?? throw new InvalidOperationException("the lobby is not shown");

    public int Clicks => Harness.Backend.AudioDevice.Played.Count;

    /// <summary>A registered player with a finished profile, the given balance and every game switched on.</summary>
    public static UserProfileModel Player(double coins = 100) => new()
    {
        UserId = "42",
        UName = "Asha",
        Name = "Asha Rao",
        MobNo = "9876543210",
        StateId = "7",
        Coins = coins,
        userType = UserType.Registered,
        IsActive = true,
        PPic = "3.png",
        RefferCode = "ASHA42",
        LobbyGames = new LobbyGames
        {
            IsClassicActive = true,
            IsTurboActive = true,
            IsPrivateActive = true,
            IsOfflineActive = true,
            IsClassicFixTimeActive = true,
            IsTournamentActive = true,
            IsSholoGutiActive = true,
        },
    };

    /// <summary>Stores the profile, leaves fun mode unless asked, and opens the lobby.</summary>
    public LobbyRig Open(UserProfileModel? profile = null, bool fun = false)
    {
        PreferenceManager.SetUserProfile(profile ?? Player());
        Constant.IsFun = fun;
        Harness.LoadScene(Constant.SCENE_LOBBY);
        Harness.StepFrames(2);
        return this;
    }

    public void Dispose()
    {
        LobbyScene.ServicesFactory = null;
        LobbyScene.DeviceFactory = null;
        LobbyDialogs.Clear();
        shell.Dispose();
        Constant.ResetFlags();
    }
}
