using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;

namespace Ludo.Client.Tournament;

/// <summary>
/// Puts the tournament list, its detail dialog and the monthly leaderboard into a lobby screen and registers them as
/// the lobby's tournament and leaderboard dialogs. They live as long as that screen.
/// </summary>
public static class TournamentDialogs
{
    /// <summary>Replaces the services the next lobby's dialogs use (tests, screenshots); null means the app's clients.</summary>
    public static Func<ITournamentServices>? ServicesFactory { get => ClientHost.Current.TournamentServicesFactory; set => ClientHost.Current.TournamentServicesFactory = value; }

    public static void Attach(View lobbyRoot, string? show = null)
    {
        var services = ServicesFactory?.Invoke() ?? (show is not null && show.StartsWith("tournament", StringComparison.Ordinal) || show is "leaderboard" or "leaderboard-past"
            ? new SampleTournamentServices()
            : new AppTournamentServices());
        var detail = new TournamentDetailDialog(services);
        var list = lobbyRoot.Add(new TournamentDialogController(services, detail));
        lobbyRoot.Add(detail);
        var leaderboard = lobbyRoot.Add(new LeaderboardDialogController(services));
        LobbyDialogs.Register(LobbyDialogs.TournamentList, tId => list.InitDialog(tId as string));
        LobbyDialogs.Register(LobbyDialogs.Leaderboard, _ => leaderboard.InitDialog());
        ShowAtStart(show, list, leaderboard);
    }

    // LUDO_SHOW=tournaments, tournaments-completed, tournament-details, tournament-winnings, tournament-leaderboard,
    // leaderboard or leaderboard-past opens that view once over sample data, for a look at it.
    private static void ShowAtStart(string? name, TournamentDialogController list, LeaderboardDialogController leaderboard)
    {
        if (name is null || ClientHost.Current.SetupShownFromEnvironment)
            return;
        switch (name)
        {
            case "tournaments":
                list.InitDialog(null);
                break;
            case "tournaments-completed":
                list.InitDialog(null);
                list.ToggleCompleted.IsOn = true;
                break;
            case "tournament-details":
                list.InitDialog(null);
                list.Detail.InitDialog(SampleTournamentServices.SampleId, TournyPanel.DETAILS, null, true);
                break;
            case "tournament-winnings":
                list.InitDialog(null);
                list.Detail.InitDialog(SampleTournamentServices.SampleId, TournyPanel.WINNING, null, true);
                break;
            case "tournament-leaderboard":
                list.InitDialog(SampleTournamentServices.SampleId);
                break;
            case "leaderboard":
                leaderboard.InitDialog();
                break;
            case "leaderboard-past":
                leaderboard.InitDialog();
                leaderboard.ToggleLastMonth.IsOn = true;
                break;
            default:
                return;
        }
        ClientHost.Current.SetupShownFromEnvironment = true;
    }
}
