using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>The table's board: corner panels and paths, the board's turn and colours, and the drawing order of the pawns.</summary>
public partial class LGameController
{
    // ------------------------------------------------------------------ board

    public List<PinColor> GetBoardColorOrder(PinColor ColorIndex) => [.. RulesBoard.GetBoardColorOrder(ColorIndex)];

    public HomePanel? GetHomePanel(int position)
    {
        if (homePanels.Count == 0)
        {
            Trace($"{Now}::{nameof(LGameController)}::HomePanel Is Empty");
            return null;
        }

        return (uint)position < (uint)homePanels.Count ? homePanels[position] : null;
    }

    public List<HomePanel>? GetAllHomePanel()
    {
        if (homePanels.Count == 0)
        {
            Trace($"{Now}::{nameof(LGameController)}::HomePanel Is Empty");
            return null;
        }

        return homePanels;
    }

    public List<Cell>? GetPath(int position) => GetHomePanel(position)?.GetPath();

    /// <summary>
    /// Turns the board picture so the table's own colour lies in corner 0. The angles are counter-clockwise
    /// (red 90, green 180, yellow -90, blue 0); the view's rotation runs clockwise, hence the sign.
    /// </summary>
    public void SetBoardAngle(PinColor color)
    {
        boardAngle = RulesBoard.BoardAngle(color);
        GameBoard.Rotation = -boardAngle;
    }

    public void SetBoardUI(PinColor defaultColor, GameType gameType, GameMode gameMode)
    {
        BoardColorIndexList.Clear();
        var order = GetBoardColorOrder(defaultColor);
        BoardColorIndexList.AddRange(order.Select(c => (int)c));
        var rules = ModeRules.For(gameMode, tableInfo.IsClassicMode);
        for (int i = 0; i < homePanels.Count; i++)
        {
            var panel = homePanels[i];
            panel.SetName("");
            panel.SetColor(order[i]);
            panel.ResetWinPanel();
            panel.SetScorePanelState(rules.IsScoring);
            panel.SetScore(0, false);
            panel.SetMover("");
            panel.SetTournyPanelState(rules.ShowsTournamentPanel);
        }

        foreach (var seat in GamePlayers)
        {
            if ((uint)seat.Position < (uint)order.Count)
                seat.SetPlayerColor(order[seat.Position]);
        }

        if (rules.IsSingleSeat)
            return;
        // A phone lies flat between the players, so its far seats were turned to face them; a desktop screen faces
        // everyone from one side, and upside-down names there only read wrong.
        float far = gameType == GameType.LOCAL && TurnsFarSeats ? 180 : 0;
        for (int i = 1; i <= 2 && i < homePanels.Count; i++)
            homePanels[i].SetNameRotation(far);
        for (int i = 1; i <= 2 && i < GamePlayers.Count; i++)
            GamePlayers[i].SetProfileRotation(far);
    }

    /// <summary>Whether a pass-and-play table turns its two far seats to face the players across it (a device lying flat).</summary>
    public bool TurnsFarSeats { get; set; }

    public void UpdateBoardUI(GameMode gameMode)
    {
        var rules = ModeRules.For(gameMode, tableInfo.IsClassicMode);
        foreach (var panel in homePanels)
        {
            panel.SetScorePanelState(rules.IsScoring);
            panel.SetScore(0, false);
            panel.SetMover("");
            panel.SetTournyPanelState(rules.ShowsTournamentPanel);
        }
    }

    public override void SetPawnStyle()
    {
    }

    public override void SetBoardStyle()
    {
    }

    /// <summary>Pawns on the board draw in order of their cell's rank, then their place in the stack; pawns in the yard keep their place.</summary>
    public void SortAllPawnOnBoard()
    {
        var onBoard = Pawns.Where(p => p.Active && !p.IsInYard).ToList();
        var ordered = onBoard.OrderBy(p => p.SortIndexOnBoard).ThenBy(p => p.SortIndexOnCell).ToList();
        var slots = onBoard.Select(p => p.GetSiblingIndex()).OrderBy(i => i).ToList();
        // Placing in ascending slot order keeps every other pawn's index stable.
        for (int i = 0; i < ordered.Count; i++)
            ordered[i].SetSiblingIndex(slots[i]);
        HideSyncLoader();
    }

    public void SortPawnOnBoard(Pawn pawn)
    {
        if (pawn is null || pawn.IsInYard)
            return;
        var ordered = Pawns.Where(p => p.Active && !p.IsInYard && p != pawn)
            .OrderBy(p => p.SortIndexOnBoard).ThenBy(p => p.SortIndexOnCell).ToList();
        var after = ordered.FirstOrDefault(p => p.SortIndexOnBoard > pawn.SortIndexOnBoard
            || (p.SortIndexOnBoard == pawn.SortIndexOnBoard && p.SortIndexOnCell > pawn.SortIndexOnCell));
        int current = pawn.GetSiblingIndex();
        if (after is null)
        {
            var last = ordered.LastOrDefault();
            if (last is not null && last.GetSiblingIndex() > current)
                pawn.SetSiblingIndex(last.GetSiblingIndex());
            return;
        }

        int target = after.GetSiblingIndex();
        pawn.SetSiblingIndex(target > current ? target - 1 : target);
    }

}
