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

/// <summary>The turn cycle from the choice of a pawn: the walk, the landing, captures and the end of the game.</summary>
public partial class LGameController
{
    // ------------------------------------------------------------------ moves

    public override void OnPawnClick(Pawn pawn, int DiceNumber)
    {
        if (pawn is null)
            return;
        Trace($"{Now}::{nameof(LGameController)}::OnPawnClick UserId::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{DiceNumber}");
        var seat = GetPlayer(pawn.UserId, -1);
        if (seat is null)
            return;
        ResetEnabledPawn(seat);
        pawn.TicksWhenClick = DateTime.Now.TimeOfDay.TotalSeconds;
        Driver.OnPawnChosen(pawn, DiceNumber);
    }

    /// <summary>Starts a move: at a local table the rule book plays it; online the server's target is taken if it is on the path and ahead.</summary>
    public void SetMovePawnData(PawnClickData data)
    {
        if (data is null)
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null || (uint)data.Index >= (uint)seat.Pawns.Count)
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn ignored::{data.UserId}::PawnID::{data.Index}");
            return;
        }

        var pawn = seat.Pawns[data.Index];
        Trace($"{Now}::{nameof(LGameController)}::MovePawn::{data.UserId}::PawnID::{data.Index}:::CurrentPosition::{pawn.Position}:::DiceNumber::{data.DiceNumber}");
        if (!Driver.TryStartMove(seat, pawn, data, out int target))
            return;

        var path = GetPath(seat.HomePosition);
        if (path is null || path.Count == 0)
            return;
        Driver.BeforeWalk(seat, pawn, target, path);
        if (!pawn.IsInYard && (uint)pawn.Position < (uint)path.Count)
            path[pawn.Position].RemovePinToTile(pawn);
        foreach (var other in seat.Pawns)
        {
            if (other != pawn && !other.IsInYard && other.Scale.X != other.PawnScale)
                other.SetDefaultScale(other.PawnScale, 0.1f);
        }

        pawn.SetAsLastSibling();
        MovePawn(seat, pawn, pawn.Position + 1, target, path);
    }

    internal const string ToYardCall = "ToYard";

    /// <summary>
    /// Puts a pawn where the rules have it when its view is still on the way there (a captured pawn chosen
    /// while it walks back): the walk is cut short and the new move starts from the right place.
    /// </summary>
    internal void Resync(LPlayerController seat, Pawn pawn, int position, List<Cell> path)
    {
        Scheduler?.CancelInvoke(pawn, ToYardCall);
        foreach (var cell in path)
        {
            if (cell.PawnList.Contains(pawn))
                cell.RemovePinToTile(pawn);
        }

        if (position == RulesBoard.Yard)
        {
            PutInYard(seat, pawn);
            return;
        }

        if ((uint)position >= (uint)path.Count)
            return;
        pawn.Position = position;
        pawn.MoveToPoint(path[position].AnchoredPosition, 0);
        pawn.CellId = path[position].id;
        pawn.IsSafe = path[position].isSafe;
    }

    public void MovePawn(LPlayerController player, Pawn pawn, int sourcePosition, int targetPosition, List<Cell> path)
    {
        var color = BoardArt.ColorOf(player.PlayerColor);
        if (pawn.IsInYard)
        {
            var door = path[0];
            AudioManager.instance?.Play(AUDIO.OPEN_PAWN);
            pawn.Move(door, moveDelay, false, () =>
            {
                Trace($"{Now}::{nameof(LGameController)}::Move On :::{pawn.ID}:::cell::{door.Name}");
                pawn.Position = 0;
                door.Blink(color);
                pawn.IsSafe = door.isSafe;
                SortPawnOnBoard(pawn);
                OnMoveDone(player, pawn, door);
            });
            return;
        }

        if (targetPosition < sourcePosition || (uint)sourcePosition >= (uint)path.Count)
        {
            OnMoveDone(player, pawn, path[Math.Clamp(targetPosition, 0, path.Count - 1)]);
            return;
        }

        var cell = path[sourcePosition];
        pawn.Move(cell, moveDelay, true, () =>
        {
            AudioManager.instance?.Play(AUDIO.MOVE_PAWN);
            pawn.Position = sourcePosition;
            cell.Blink(color);
            pawn.IsSafe = cell.isSafe;
            Trace($"{Now}::{nameof(LGameController)}::Move On :::{pawn.ID}:::cell::{cell.Name}");
            SortPawnOnBoard(pawn);
            MovePawn(player, pawn, sourcePosition + 1, targetPosition, path);
        });
    }

    public void OnMoveDone(LPlayerController player, Pawn pawn, Cell cell)
    {
        Trace($"{Now}::{nameof(LGameController)}::OnMoveDone::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}");
        Driver.OnLanding(pawn);
        cell.AddPinToTile(pawn);
        // Offered while it was still walking (the server is quicker than the walk): the hops stopped its pulse.
        if (pawn.IsEnable)
            pawn.IsScaling(true);
        Driver.OnPawnOnBoard(pawn);
        SortAllPawnOnBoard();

        if (cell.Type == CellType.Star)
        {
            AudioManager.instance?.Play(AUDIO.SAFE_PLACE);
        }
        else if (cell.Type == CellType.WinBox)
        {
            AudioManager.instance?.Play(AUDIO.PAWN_AT_WIN_BOX);
            Driver.OnPawnInWinBox();
            pawn.IsWin = true;
            PlayWinBoxEffect(cell, BoardArt.ColorOf(player.PlayerColor));
            PlayTurboWinBoxAnim(player, pawn, cell);
        }

        OnModesMoveDone(player);

        var victims = Driver.TakeVictims(player, pawn);
        Trace($"{Now}::{nameof(LGameController)}::FindInsecurePawns Data \n{WireJson.Serialize(victims.Select(p => new { p.UserId, p.ID, p.Position }))}");
        if (victims.Count > 0)
            CaptureNow(victims);
        Driver.AfterMove(victims.Count > 0);
    }

    /// <summary>Sends each captured pawn back along its path; a victim cut short in a walk of its own shows that walk's captures first.</summary>
    private void CaptureNow(List<Pawn>? victims)
    {
        foreach (var victim in victims ?? [])
        {
            var owner = GetPlayer(victim.UserId, -1);
            if (owner is null)
                continue;
            Driver.OnCaptured(victim);
            var ownerPath = GetPath(owner.HomePosition) ?? [];
            owner.BitePawn(victim, ownerPath, owner.HomePosition, biteDelay, () => OnCapturedAtStart(owner, victim, ownerPath));
        }
    }

    private void OnCapturedAtStart(LPlayerController owner, Pawn pawn, List<Cell> path)
    {
        if (TableRules.CaptureToYard)
        {
            if ((uint)owner.HomePosition >= (uint)homePanels.Count)
                return;
            var slot = homePanels[owner.HomePosition].GetPawnPoint(pawn.ID);
            // The pawn counts as home from here on: the next turn may already give it a move while it flies back.
            pawn.Position = RulesBoard.Yard;
            pawn.CellId = -1;
            pawn.IsSafe = true;
            pawn.SortIndexOnBoard = 0;
            pawn.SortIndexOnCell = 0;
            Scheduler?.Invoke(pawn, ToYardCall, 0.1, () => pawn.MoveToPoint(slot, moveDelay, () =>
            {
                // Offered from the yard while still flying there: the offer stays.
                var offered = pawn.IsEnable ? pawn.OnClick : null;
                pawn.SetAsDefault();
                if (offered is not null)
                    pawn.SetAsEnable(offered);
            }));
            return;
        }

        if (path.Count == 0)
            return;
        pawn.Position = 0;
        pawn.CellId = path[0].id;
        pawn.SortIndexOnBoard = path[0].sortIndex;
        pawn.IsSafe = true;
        path[0].AddPinToTile(pawn);
        if (pawn.IsEnable)
            pawn.IsScaling(true);
        SortAllPawnOnBoard();
        Driver.OnPawnOnBoard(pawn);
    }

    private void PlayWinBoxEffect(Cell cell, Ludo.Engine.Platform.Color color)
    {
        for (int i = 0; i < 8; i++)
        {
            var spark = BoardView.EffectLayer.Add(new Image("Spark") { Texture = BoardArt.Load(BoardArt.GlowPath), Color = i % 2 == 0 ? color : new Ludo.Engine.Platform.Color(255, 210, 63), RaycastTarget = false });
            spark.Place(new Vector2(0.5f), cell.AnchoredPosition, new Vector2(34), new Vector2(0.5f));
            float a = i * MathF.Tau / 8;
            spark.MoveTo(cell.AnchoredPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120, 0.7f).SetEase(Ease.OutCubic);
            spark.FadeTo(0, 0.7f).SetEase(Ease.InQuad).OnComplete(spark.Destroy);
        }
    }

    private const float WinBoxAnimStartScale = 0.5f;
    private const float WinBoxAnimPeakScale = 1.2f;

    /// <summary>
    /// In the modes that score a pawn home, a badge with the pawn swells over the win box and then flies to the owner's
    /// corner, where the score is shown; it is gone once it arrives.
    /// </summary>
    private void PlayTurboWinBoxAnim(LPlayerController player, Pawn pawn, Cell cell)
    {
        if (!TableRules.ShowsHomeBadge || (uint)player.HomePosition >= (uint)homePanels.Count)
            return;
        var layer = BoardView.EffectLayer;
        // A dark disc ringed in gold reads on every corner colour and over the pawns in the win box.
        var badge = layer.Add(new Image("TurboWinBoxAnim")
        {
            Color = Ludo.Engine.Platform.Color.FromHex(0x0B1430, 230),
            CornerRadius = 65,
            OutlineColor = Ludo.Engine.Platform.Color.FromHex(0xFFD23F),
            OutlineThickness = 8,
            RaycastTarget = false,
        });
        badge.Place(new Vector2(0.5f), cell.AnchoredPosition, new Vector2(130), new Vector2(0.5f));
        var icon = badge.Add(new Image("Pawn") { Texture = pawn.ImgPawnIcon.Texture, PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Pawn.PawnWidth, Pawn.PawnHeight), new Vector2(0.5f));
        badge.Scale = new Vector2(WinBoxAnimStartScale);
        var panel = homePanels[player.HomePosition];
        var corner = panel.ScorePanel.ActiveInHierarchy ? panel.ScorePanel : panel;
        var target = layer.WorldToLocal(corner.WorldCenter) - layer.LocalRect.Center;
        badge.ScaleTo(WinBoxAnimPeakScale, 0.8f).SetEase(Ease.OutBounce);
        badge.ScaleTo(WinBoxAnimStartScale, 0.5f).SetDelay(1f);
        badge.MoveTo(target, 0.5f).SetDelay(1f).SetEase(Ease.OutQuad).OnComplete(badge.Destroy);
    }

    // ------------------------------------------------------------------ end

    public override void SetWinner(List<LWinningDataModel> WinningDataList)
    {
        // A timed game's "Game Over" plays out before the results cover it.
        if (GameOver.Active)
        {
            GameOver.WhenHidden(() => SetWinner(WinningDataList));
            return;
        }

        Clock.Hide();
        CloseGameDialogs();
        if (!Driver.OnWinner(WinningDataList ?? []))
            return;
        ResetActiveTurn();
        TurnInfoPanel.Active = false;
        AudioManager.instance?.Play(AUDIO.WIN_PLAYER);
        LocalPlayerWinDialog.DiceCheck = IsLocalGame ? null : DiceWitness.Check(WinningDataList ?? []);
        LocalPlayerWinDialog.InitDialog(WinningDataList ?? [], LeavePlayerResponse, IsLocalGame);
    }

    public override void LeavePlayerResponse()
    {
        CancelLeaveRequestTimeOut();
        Driver.Leave();
    }

    public override void OnClickPlayer(LPlayerController player)
    {
        // At a local table a tap on a picture only clicks; the statistics dialog belongs to online tables.
        if (Driver.OffersChat && player.IsPlayer)
            OpenPlayerHud(player);
    }

    public override void TakeSeat(int Pos)
    {
    }

    public override void StandupRequest()
    {
    }

    public override void GameLeaveRequest()
    {
    }

    public override void SittingOut(bool value)
    {
    }

    protected override void OnDestroy() => OnScreenLeft();
}

