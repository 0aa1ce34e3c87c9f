using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

/// <summary>The scoring modes' corner badges: each seat's points and its mover label; the own points also on the tournament panel.</summary>
public sealed class ScoreView(LGameController table, TournamentView tournament)
{
    /// <summary>Scores for the seats they name. Scores that came with a resynchronisation show without the change effect.</summary>
    public void SetPlayerScore(List<PlayerPointsDataModel>? dataList)
    {
        bool effect = !table.IsAppFromBackground;
        bool tournamentScore = table.TableRules.ShowsTournamentPanel;
        foreach (var data in dataList ?? [])
        {
            if (data is null || string.IsNullOrEmpty(data.UserId))
                continue;
            var seat = table.GetPlayer(data.UserId, -1);
            if (seat is null)
                continue;
            if ((uint)seat.HomePosition < (uint)table.homePanels.Count)
                table.homePanels[seat.HomePosition].SetScore(data.Points, effect);
            if (tournamentScore && seat.IsMine)
                tournament.SetPlayerScore(data.Points, effect);
        }

        table.IsAppFromBackground = false;
    }

    /// <summary>
    /// Mover label of a seat: its place in the turn order among the seats that hold a player, which need not be
    /// the default corners (the server turns a table towards the first player's colour).
    /// </summary>
    public string GetMoverPosition(int seat) => ModeRules.GetMoverPosition(OccupiedSeats(), seat);

    /// <summary>Relabels every seated corner of a scoring table; a seat filled later can change an earlier seat's place.</summary>
    public void RefreshMoverLabels()
    {
        if (!table.TableRules.IsScoring)
            return;
        var seats = OccupiedSeats();
        foreach (var seat in table.GamePlayers)
        {
            if (seat.IsPlayer && (uint)seat.HomePosition < (uint)table.homePanels.Count)
                table.homePanels[seat.HomePosition].SetMover(ModeRules.GetMoverPosition(seats, seat.Position));
        }
    }

    /// <summary>The rule book's scores on the corner badges.</summary>
    public void Show(LudoGame game) =>
        SetPlayerScore([.. table.GetPlayers().Select(s => new PlayerPointsDataModel { UserId = s.UserId, Pos = s.Position, Points = game.Score(s.Position) })]);

    private int[] OccupiedSeats() => [.. table.GamePlayers.Where(p => p.IsPlayer).Select(p => p.Position)];
}
