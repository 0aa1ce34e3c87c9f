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

/// <summary>The turn cycle up to the choice of a pawn: whose turn, the turn line, the roll and the legal moves; the driver answers the steps that differ between kinds of table.</summary>
public partial class LGameController
{
    // ------------------------------------------------------------------ turns

    public List<LTurnModel> GetDefaultTurnList()
    {
        foreach (var seat in GetPlayers())
            turnPlayerList.Add(new LTurnModel { UserId = seat.UserId, Pos = seat.Position });
        return turnPlayerList;
    }

    public LTurnModel? ManageTurnList(LTurnModel? lastTurn)
    {
        if (lastTurn is null)
        {
            turnPlayerList.Clear();
            return GetDefaultTurnList().FirstOrDefault();
        }

        turnPlayerList.Remove(lastTurn);
        turnPlayerList.Add(lastTurn);
        return turnPlayerList.FirstOrDefault(t => !t.IsWin);
    }

    /// <summary>Next turn at a local table: the rule book names the player (the same one after a six, a capture or a pawn home) and fixes the value.</summary>
    public void GetPlayerTurn()
    {
        Trace($"{Now}::{nameof(LGameController)}::::GetPlayerTurn::::");
        foreach (var seat in GetActivePlayers())
            seat.HideTurn();
        Driver.NextTurn();
    }

    public override void SetPlayerTurn(LTurnModel data)
    {
        BtnMenu.Active = true;
        if (data is null || !Driver.IsNewTurn(data))
            return;
        DiceWitness.Shown(data.DiceNumber);

        // A turn for nobody at the table is a bad record: it must not take the turn away from the player who has it.
        var seat = GetPlayer(data.UserId, data.Pos);
        if (seat is null)
        {
            Trace($"{Now}::{nameof(LGameController)}::SetPlayerTurn for no seat::{data.UserId}:{data.Pos}");
            return;
        }

        ResetActiveTurn();
        foreach (var other in GetActivePlayers())
        {
            if (other != seat)
                other.diceController.Reset(false);
        }

        if ((uint)seat.HomePosition < (uint)homePanels.Count)
            homePanels[seat.HomePosition].SetBlink(true);
        ShowTurnInfo(seat, data.IsExtra);
        Driver.StartTurn(seat, data);
    }

    private void ShowTurnInfo(LPlayerController seat, bool extra)
    {
        TurnInfoPanel.Active = true;
        turnLineSeat = seat;
        turnLineExtra = extra;
        TxtTurnInfo.Content = TurnLine(seat, extra, move: false);
    }

    /// <summary>The turn line of a seat that now chooses a pawn; a line that belongs to another seat is left alone.</summary>
    internal void ShowTurnMove(LPlayerController seat)
    {
        if (seat.IsBot || turnLineSeat != seat)
            return;
        TxtTurnInfo.Content = TurnLine(seat, turnLineExtra, move: true);
    }

    private LPlayerController? turnLineSeat;
    private bool turnLineExtra;

    public const string MESSAGE_NO_MOVE = "No move possible";

    /// <summary>
    /// The turn line says there is nothing to move; the next turn's line replaces it, so it never outlasts the turn.
    /// </summary>
    internal void ShowNoMove(LPlayerController seat)
    {
        TurnInfoPanel.Active = true;
        turnLineSeat = seat;
        TxtTurnInfo.Content = SeatDot(seat) + MESSAGE_NO_MOVE;
    }

    private static string SeatDot(LPlayerController seat)
    {
        var color = BoardArt.ColorOf(seat.PlayerColor);
        return $"<color=#{color.R:X2}{color.G:X2}{color.B:X2}>●</color> ";
    }

    /// <summary>
    /// "Your turn: tap the dice" for the own seat (online, or the one person at a table against the computer),
    /// "{name}'s turn" for the others (with what to do where they sit at this device), "{name} rolls again!" on an
    /// extra roll and "{name} is playing" for a computer seat.
    /// </summary>
    private string TurnLine(LPlayerController seat, bool extra, bool move)
    {
        string dot = SeatDot(seat);
        // Names come from other players; the line is markup, so a name must not carry tags into it.
        string name = (seat.Name ?? (seat.IsBot ? "Computer" : "Player")).Replace("<", "", StringComparison.Ordinal)
            .ToShortner(10).Replace("...", "…", StringComparison.Ordinal);
        if (seat.IsBot)
            return dot + name + " is playing";
        // Against the computer the one person is "You": "Your turn", never "You's turn".
        bool own = seat.IsMine && (Driver.AddressesOwnSeat || GetPlayers().Count(p => !p.IsBot) == 1);
        if (move)
            return dot + (own ? "Your turn" : name + "'s turn") + ": move a pawn";
        if (extra)
            return dot + (own ? "You roll again!" : name + " rolls again!");
        if (own)
            return dot + "Your turn: tap the dice";
        return dot + name + (Driver.AddressesOwnSeat ? "'s turn" : "'s turn: tap the dice");
    }

    public void ResetActiveTurn()
    {
        foreach (var seat in GetPlayers())
        {
            seat.HideTurn();
            ResetEnabledPawn(seat);
        }

        foreach (var panel in homePanels)
            panel.SetBlink(false);
    }

    /// <summary>Clears the turn's sixes and flags the server's records keep; the rule book keeps its own.</summary>
    public void ResetTurnProperties() => Driver.ResetTurnFlags();

    // ------------------------------------------------------------------ roll and choice

    public void OnPlayerDiceRolled(DiceRollData data)
    {
        if (data is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::OnPlayerDiceRolled:::UserId:::{data.UserId}:DiceNumber::{data.DiceNumber}");
        YourTurn.Active = false;
        YourTurn.Scale = Vector2.One;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        Driver.OnDiceRolled(seat, data);
    }

    public override void FindMoveablePawn(LPlayerController player, int DiceNumber)
    {
        if (player is null || DiceNumber is < 1 or > 6)
            return;
        var moves = Driver.MovesFor(player, DiceNumber);
        var candidates = player.Pawns.Where(p => moves.Contains(p.ID)).ToList();
        Trace($"{Now}::{nameof(LGameController)}::FindMoveablePawn Data \n{WireJson.Serialize(candidates.Select(p => new { p.UserId, p.ID, p.Position }))}");
        if (candidates.Count == 0)
        {
            Driver.OnNoMove(player, DiceNumber);
            return;
        }

        if (moves.IsSingleChoice)
        {
            if (Driver.OnSingleChoice(player, candidates, DiceNumber) is not { } offered)
                return;
            candidates = offered;
        }

        foreach (var pawn in candidates)
        {
            if (!pawn.IsInYard)
                pawn.SetDefaultScale(1, 0);
            pawn.SetAsEnable(p => OnPawnClick(p, DiceNumber));
        }

        if (!player.IsBot)
            ShowTurnMove(player);
    }

    /// <summary>A computer seat's move: the rule book's computer opponent picks the pawn.</summary>
    public void PlayAIMove(LPlayerController player, int DiceNumber) => Local?.PlayAIMove(player, DiceNumber);

    public void ResetEnabledPawn(LPlayerController player)
    {
        if (player is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::::ResetEnabledPawn:::::{player.Name}");
        foreach (var pawn in player.Pawns)
        {
            if (pawn.IsEnable)
                pawn.Reset();
        }
    }

    public void ManageActivePawns(Pawn pawn, bool IsRemove)
    {
        if (pawn is null)
            return;
        if (IsRemove)
        {
            GameActivePawns.Remove(pawn);
            return;
        }

        GameActivePawns.RemoveAll(p => p.UserId == pawn.UserId && p.ID == pawn.ID);
        GameActivePawns.Add(pawn);
    }

    public void ClearActivePawns() => GameActivePawns.Clear();

}
