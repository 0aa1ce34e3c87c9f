using Ludo.Client.Board;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>
/// What the table asks of the kind of game behind it. The controller runs the one turn cycle (turn → roll → legal
/// moves → walk → landing → captures) and animates it; at each step where a table played on the device and one
/// played by the server differ it asks its driver: the local driver answers from the rule book, the online
/// driver from the board the server feeds and by talking to the server.
/// </summary>
internal abstract class TableDriver(LGameController table)
{
    protected LGameController Table { get; } = table;

    /// <summary>The rule book's rules where the game runs on the device; null where the server keeps them.</summary>
    public virtual ModeRules? Rules => null;

    public abstract bool IsPlayerGet6 { get; }

    public abstract int Player6Count { get; }

    public abstract int Player6MaxLimit { get; }

    public abstract bool IsPlayerBite { get; }

    public abstract bool IsPlayerPawnInWinBox { get; }

    public virtual int CurrentTurnPos => 0;

    public virtual int GameWinRank => 0;

    /// <summary>Whether the own seat's lines say "you" (a device held in turn by several people has no "you").</summary>
    public abstract bool AddressesOwnSeat { get; }

    /// <summary>The auto-roll toggle may be offered at this table.</summary>
    public abstract bool OffersAutoRoll { get; }

    /// <summary>Skip-turn marks stay on the seats at the start.</summary>
    public abstract bool ShowsSkipMarks { get; }

    /// <summary>Players can chat, look at each other's statistics and throw emoji.</summary>
    public virtual bool OffersChat => false;

    public virtual void OnScreenActive()
    {
    }

    public virtual void OnScreenLeft()
    {
    }

    /// <summary>Starts the game: seats, board and the first turn.</summary>
    public abstract void Join();

    public virtual void OnModeViewsReset(ModeRules rules)
    {
    }

    /// <summary>The own seat took its record.</summary>
    public virtual void OnOwnSeatData(LPlayerController seat, LPlayerData data)
    {
    }

    /// <summary>The start animation after the seats were set: what follows it at this kind of table.</summary>
    public virtual void OnGameStartAnimation()
    {
    }

    /// <summary>Decides and starts the next turn where the table decides turns itself; the server gives them otherwise.</summary>
    public virtual void NextTurn()
    {
    }

    /// <summary>A turn record that is not a new turn (it only updates the dice) is handled here; false then.</summary>
    public virtual bool IsNewTurn(LTurnModel data) => true;

    /// <summary>The seat's turn after its corner blinks and the turn line shows: it gets its dice.</summary>
    public abstract void StartTurn(LPlayerController seat, LTurnModel data);

    /// <summary>The seat's roll has been shown.</summary>
    public abstract void OnDiceRolled(LPlayerController seat, DiceRollData data);

    /// <summary>Clears the turn's sixes and flags where the table keeps them itself.</summary>
    public virtual void ResetTurnFlags()
    {
    }

    /// <summary>The legal moves of the seat for the value.</summary>
    public abstract MoveSet MovesFor(LPlayerController seat, int diceNumber);

    /// <summary>No legal move for the value.</summary>
    public abstract void OnNoMove(LPlayerController seat, int diceNumber);

    /// <summary>One legal choice: the pawns to offer for a tap, or null when the choice was taken here.</summary>
    public abstract List<Pawn>? OnSingleChoice(LPlayerController seat, List<Pawn> candidates, int diceNumber);

    /// <summary>A pawn was chosen (tapped or by the computer).</summary>
    public abstract void OnPawnChosen(Pawn pawn, int diceNumber);

    /// <summary>Where the chosen move takes the pawn; false when it is not to be played.</summary>
    public abstract bool TryStartMove(LPlayerController seat, Pawn pawn, PawnClickData data, out int target);

    /// <summary>Just before the pawn view starts walking to <paramref name="target"/>.</summary>
    public abstract void BeforeWalk(LPlayerController seat, Pawn pawn, int target, List<Cell> path);

    /// <summary>The pawn view reached its landing cell, before it joins the cell.</summary>
    public virtual void OnLanding(Pawn pawn)
    {
    }

    /// <summary>A pawn view now stands on a cell of the board.</summary>
    public virtual void OnPawnOnBoard(Pawn pawn)
    {
    }

    /// <summary>A pawn view reached the win box.</summary>
    public virtual void OnPawnInWinBox()
    {
    }

    /// <summary>The landing is over: the pawns it captured (finishing ranks are given here too).</summary>
    public abstract List<Pawn> TakeVictims(LPlayerController player, Pawn pawn);

    /// <summary>The move and its captures are shown (or under way).</summary>
    public abstract void AfterMove(bool captured);

    /// <summary>A pawn is being captured.</summary>
    public abstract void OnCaptured(Pawn victim);

    /// <summary>Where the game has a pawn; the view may still be on its way there.</summary>
    public virtual int BoardPosition(LPlayerController seat, Pawn pawn) => pawn.Position;

    /// <summary>A pawn view walking to <paramref name="position"/> gets there by itself.</summary>
    public virtual bool IsWalkingTo(Pawn pawn, int position) => false;

    /// <summary>Whether the strips show the numbers of <paramref name="player"/>.</summary>
    public abstract bool ShowsStripsOf(LPlayerController player);

    public virtual void OnGameClockExpired()
    {
    }

    /// <summary>The table's part of the end; false when the results are already up.</summary>
    public abstract bool OnWinner(List<LWinningDataModel> rows);

    /// <summary>Leaves the table for the lobby.</summary>
    public abstract void Leave();
}
