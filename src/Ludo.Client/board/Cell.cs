using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Board;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// One square of the board and the pawns standing on it. Its position is in board space (origin at the board
/// centre, canvas units); stacking offsets are worked out in board units so they do not depend on the size
/// the board is drawn at. The picture of the square is part of the board picture; the cell itself shows only
/// the landing flash.
/// </summary>
public sealed class Cell : View
{
    public const float StackTime = 0.1f;
    public const float StackHalfSpan = 0.215f;
    public const float StackSpan = 0.43f;
    public const float FlashTime = 1.5f;

    public int homeId;
    public int id;
    public int sortIndex;
    public CellType type;
    public Arrow arrow;
    public Image? ImgIcon;
    public Image? ImgBackground;
    public readonly Image splashDot;
    public bool isColored;
    public bool isSafe;
    public bool IsVertical;
    public bool IsSecondAdjusted;
    public readonly List<Pawn> PawnList = [];

    private Tween? flashScale;
    private Tween? flashFade;

    public Cell(string name)
        : base(name)
    {
        Size = new Vector2(BoardGeometry.CellPixels);
        splashDot = Add(new Image("SplahsDot") { Texture = BoardArt.Load(BoardArt.SplashPath), RaycastTarget = false });
        splashDot.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BoardGeometry.CellPixels * 1.3f), new Vector2(0.5f));
        splashDot.Active = false;
    }

    public int HomeId => homeId;
    public int Id => id;
    public int SortIndex => sortIndex;
    public bool IsSafe => isSafe;
    public bool IsColored => isColored;
    public CellType Type => type;

    /// <summary>The cell's centre in board units (board centre at 0).</summary>
    public Vector2 BoardPosition => AnchoredPosition / BoardGeometry.PixelsPerUnit;

    public int PawnCount() => PawnList.Count;

    public void AddPinToTile(Pawn pin)
    {
        if (pin is null)
            return;
        for (int i = 0; i < PawnList.Count; i++)
        {
            if (PawnList[i].UserId == pin.UserId && PawnList[i].ID == pin.ID)
            {
                RemovePinToTile(PawnList[i]);
                break;
            }
        }

        PawnList.Add(pin);
        pin.SortIndexOnCell = PawnList.Count;
        AppLog.Write(nameof(Cell), $"Add Pin on cell::::{Name}:::{pin.UserId}:::Index::{pin.ID}");
        SetPinPositions();
    }

    public void RemovePinToTile(Pawn? pin = null)
    {
        if (pin is not null)
            RemovePin(pin);
        SetPinPositions();
    }

    public void RemovePin(Pawn pin)
    {
        if (pin is null)
            return;
        AppLog.Write(nameof(Cell), $"Remove Pin from cell::::{Name}:::{pin.UserId}:::Index::{pin.ID}");
        PawnList.Remove(pin);
        pin.SetStackCount(0);
    }

    /// <summary>
    /// Lays out the pawns standing here. The pawns of one owner stand together as one pawn with a count badge; one
    /// owner sits in the middle at full size, several are spread along the cell's axis towards the board centre and
    /// shrunk to 1.5/n (n owners). Tiny overlapping pins with no count read as nothing, and a fan of every pawn
    /// reached into the next cells.
    /// </summary>
    public void SetPinPositions()
    {
        var ordered = PawnList
            .OrderBy(p => p.UserId ?? "", StringComparer.Ordinal)
            .ThenBy(p => p.SortIndexOnCell)
            .ToList();
        PawnList.Clear();
        PawnList.AddRange(ordered);
        int n = OwnerCount();
        float scale = n <= 1 ? 1 : 1.5f / n;
        int k = 0;
        for (int i = 0; i < PawnList.Count; i++)
        {
            var pawn = PawnList[i];
            bool firstOfOwner = i == 0 || PawnList[i - 1].UserId != pawn.UserId;
            if (firstOfOwner)
                k++;
            int owned = 0;
            for (int j = i - 1; j >= 0 && PawnList[j].UserId == pawn.UserId; j--)
                owned++;
            for (int j = i; j < PawnList.Count && PawnList[j].UserId == pawn.UserId; j++)
                owned++;
            // Every pawn of the group carries the count: they stand on one spot, so whichever is drawn on top shows it.
            pawn.SetStackCount(owned);
            if (n == 1)
                pawn.MoveToPoint(AnchoredPosition, StackTime);
            else if (IsVertical)
            {
                // Pins are tall: one above the other on a vertical cell, each head hid the next, so the same spread
                // runs across the cell instead, side by side.
                float across = BoardPosition.X + (StackOffset(k, n) - BoardPosition.Y);
                pawn.AnchoredPosition = pawn.AnchoredPosition with { Y = AnchoredPosition.Y };
                pawn.MoveAxis(false, across * BoardGeometry.PixelsPerUnit, StackTime);
            }
            else
            {
                pawn.AnchoredPosition = pawn.AnchoredPosition with { Y = AnchoredPosition.Y };
                pawn.MoveAxis(false, StackOffset(k, n) * BoardGeometry.PixelsPerUnit, StackTime);
            }

            pawn.PawnScale = scale;
            pawn.SetDefaultScale(scale, StackTime);
        }

        AppLog.Write(nameof(Cell), "Set Pin Scalling");
    }

    /// <summary>How many owners have pawns here (the list is ordered by owner).</summary>
    public int OwnerCount()
    {
        int owners = 0;
        for (int i = 0; i < PawnList.Count; i++)
        {
            if (i == 0 || PawnList[i - 1].UserId != PawnList[i].UserId)
                owners++;
        }

        return owners;
    }

    /// <summary>
    /// Where pawn k of n sits along the cell's axis, in board units. The mirrored rule spreads from the
    /// other end and, like the plain one, is measured from the cell's own coordinate so the pawns stay on it.
    /// </summary>
    public float StackOffset(int k, int n)
    {
        var c = BoardPosition;
        float axis = IsVertical ? c.Y : c.X;
        float sign = axis >= 0 ? 1 : -1;
        float step = StackSpan / (n + 1);
        return IsVertical && IsSecondAdjusted
            ? axis - sign * StackHalfSpan + step * sign * k
            : axis + sign * StackHalfSpan - step * sign * k;
    }

    /// <summary>
    /// The pawns a mover of <paramref name="UserId"/> captures here: on an unsafe cell, each other player who
    /// has exactly one pawn on it. The rule itself is the rule book's; this only hands it the cell's pawns.
    /// </summary>
    public List<Pawn> FindInsecurePawns(string? UserId)
    {
        var found = new List<Pawn>();
        if (isSafe || PawnList.Count <= 1)
            return found;
        Span<int> positions = stackalloc int[Moves.PawnSlots];
        positions.Fill(RulesBoard.Yard);
        Pawn?[] bySlot = new Pawn?[Moves.PawnSlots];
        int moverCorner = -1, moverIndex = -1;
        foreach (var p in PawnList)
        {
            if ((uint)p.Corner >= RulesBoard.Corners || (uint)p.ID >= RulesBoard.PawnsPerSeat)
                continue;
            int slot = p.Corner * RulesBoard.PawnsPerSeat + p.ID;
            positions[slot] = p.Position;
            bySlot[slot] = p;
            if (p.UserId == UserId)
            {
                moverCorner = p.Corner;
                moverIndex = p.Position;
            }
        }

        if (moverCorner < 0)
            return found;
        Span<int> slots = stackalloc int[RulesBoard.Corners - 1];
        int count = Moves.FindInsecurePawns(positions, moverCorner, moverIndex, slots);
        for (int i = 0; i < count; i++)
        {
            if (bySlot[slots[i]] is { } victim && victim.UserId != UserId)
                found.Add(victim);
        }

        return found;
    }

    public void Reset() => PawnList.Clear();

    /// <summary>The landing flash in the mover's colour: full and large at first, shrinking and fading over 1.5 s.</summary>
    public void Blink(Color color)
    {
        flashScale?.Kill();
        flashFade?.Kill();
        splashDot.Color = color;
        splashDot.Active = true;
        splashDot.Alpha = 1;
        splashDot.Scale = Vector2.One;
        flashScale = splashDot.ScaleTo(0, FlashTime).SetEase(Ease.InOutBounce);
        flashFade = splashDot.FadeTo(0, FlashTime).SetEase(Ease.Linear).OnComplete(() => splashDot.Active = false);
    }
}
