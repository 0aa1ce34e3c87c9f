using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.UI;
using Ludo.Rules;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Board;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// One pawn of a seat: a tappable pin on the board. It stands with its tip on the point its position names,
/// so stacking and walking move that point. The pawn keeps what the rules tell it (position, cell, safety,
/// finished) and shows it; it decides nothing.
/// </summary>
public sealed class Pawn : View, IPointerHandler
{
    public const float PawnWidth = 62f;
    public const float PawnHeight = 76f;
    public const float PulseScale = 1.08f;
    public const float PulseTime = 0.3f;
    public const float HopScale = 1.5f;

    public int id;
    public readonly Image ImgActiveRing;
    public readonly Image ImgPawnIcon;
    public readonly Text txtPosition;

    /// <summary>The colour's own shape on the pin's body, so seats part without telling colours apart.</summary>
    public readonly Image ImgColourMark;

    /// <summary>How many of the owner's pawns stand on this pawn's cell, when more than one.</summary>
    public readonly Image ImgStackBadge;
    public readonly Text TxtStackCount;
    private readonly Image shadow;
    private string? _UserId;
    private int _Position = RulesBoard.Yard;
    private int _CellId = -1;
    private bool _IsWin;
    private bool _IsSafe = true;
    private int _SortIndexOnCell;
    private int _SortIndexOnBoard;
    private double _ticksWhenClick;
    private float _Scale = 1;
    private bool _IsEnable;
    public Action<Pawn>? OnClick;

    private Tween? pulse;
    private Tween? scaleTween;
    private Tween? moveTween;

    public Pawn(int pawnId)
        : base("Pawn_" + pawnId)
    {
        id = pawnId;
        Size = new Vector2(PawnWidth, PawnHeight);
        Pivot = new Vector2(0.5f, 0.86f);
        shadow = Add(new Image("Shadow") { Texture = BoardArt.Load(BoardArt.ShadowPath), RaycastTarget = false });
        shadow.Place(new Vector2(0.5f, 0.86f), new Vector2(0, 2), new Vector2(50, 18));
        ImgActiveRing = Add(new Image("ImgActiveRing") { Texture = BoardArt.Load(BoardArt.RingPath), RaycastTarget = false });
        ImgActiveRing.Place(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(78, 78), new Vector2(0.5f));
        ImgActiveRing.Active = false;
        ImgPawnIcon = Add(new Image("ImgPawnIcon") { PreserveAspect = true });
        ImgPawnIcon.StretchToParent();
        // On the body, below the head: the stack count covers the head, and a stack must still show whose it is.
        ImgColourMark = Add(new Image("ImgColourMark") { PreserveAspect = true, RaycastTarget = false });
        ImgColourMark.Place(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(MarkSize), new Vector2(0.5f));
        ImgColourMark.Active = false;
        txtPosition = Add(new Text("txtPosition") { FontSize = 20, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Color = BoardArt.Ink, Wrap = false });
        txtPosition.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(40, 26), new Vector2(0.5f));
        txtPosition.Active = false;
        // On the pin's head, inside the pawn's own box: a neighbour on the same cell would cover a badge beside it.
        ImgStackBadge = Add(new Image("ImgStackBadge") { Color = Ludo.Engine.Platform.Color.White, CornerRadius = 17, OutlineColor = BoardArt.Ink, OutlineThickness = 3, RaycastTarget = false });
        ImgStackBadge.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f));
        TxtStackCount = ImgStackBadge.Add(new Text("TxtStackCount") { FontSize = 24, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Color = BoardArt.Ink, Wrap = false });
        TxtStackCount.StretchToParent();
        ImgStackBadge.Active = false;
        BlocksRaycasts = false;
    }

    public int ID => id;

    /// <summary>The count on the badge; 0 or 1 shows none.</summary>
    public int StackCount { get; private set; }

    public void SetStackCount(int count)
    {
        StackCount = count > 1 ? count : 0;
        ImgStackBadge.Active = StackCount > 0;
        TxtStackCount.Content = StackCount > 0 ? StackCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
    }

    /// <summary>The corner of the board whose path this pawn walks (its seat's corner).</summary>
    public int Corner { get; set; } = -1;

    /// <summary>The seat number of the pawn's owner.</summary>
    public int Seat { get; set; } = -1;

    public string? UserId
    {
        get => _UserId;
        set => _UserId = value;
    }

    public new int Position
    {
        get => _Position;
        set
        {
            _Position = value;
            SetActivePositionText(value);
        }
    }

    public int CellId
    {
        get => _CellId;
        set => _CellId = value;
    }

    public bool IsWin
    {
        get => _IsWin;
        set => _IsWin = value;
    }

    public bool IsSafe
    {
        get => _IsSafe;
        set => _IsSafe = value;
    }

    public int SortIndexOnCell
    {
        get => _SortIndexOnCell;
        set => _SortIndexOnCell = value;
    }

    public int SortIndexOnBoard
    {
        get => _SortIndexOnBoard;
        set => _SortIndexOnBoard = value;
    }

    public double TicksWhenClick
    {
        get => _ticksWhenClick;
        set => _ticksWhenClick = value;
    }

    /// <summary>Resting scale: 1 alone on a cell, 1.5/n when n pawns share it.</summary>
    public float PawnScale
    {
        get => _Scale;
        set => _Scale = value;
    }

    public bool IsEnable => _IsEnable;

    public bool IsInYard => _Position == RulesBoard.Yard;

    /// <summary>Board-space position of the pawn's tip in board units.</summary>
    public Vector2 BoardPosition => AnchoredPosition / BoardGeometry.PixelsPerUnit;

    public void SetPawnIocn(string? path) => ImgPawnIcon.Texture = BoardArt.Load(path);

    public const float MarkSize = 26f;

    /// <summary>Shows <paramref name="color"/>'s shape mark, or none when the player turned the marks off.</summary>
    public void SetColourMark(PinColor color, bool shown)
    {
        ImgColourMark.Texture = (uint)color < 4 ? BoardArt.Load(BoardArt.PawnMarkPrefix + color) : null;
        ImgColourMark.Active = shown && ImgColourMark.Texture is not null;
    }

    public void SetActivePositionText(int value) => txtPosition.Content = value < 0 ? "" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetIsEnablePinIndex(bool value) => txtPosition.Active = value;

    public void SetAsEnable(Action<Pawn> onClick)
    {
        IsScaling(true);
        _IsEnable = true;
        BlocksRaycasts = true;
        ImgActiveRing.Active = true;
        OnClick = onClick;
    }

    public void Reset()
    {
        SetKeySelected(false);
        IsScaling(false);
        _IsEnable = false;
        BlocksRaycasts = false;
        ImgActiveRing.Active = false;
        OnClick = null;
    }

    /// <summary>The offer pulse on the track: out to <see cref="PulseScale"/> and back, until withdrawn. Yard pawns show only their ring.</summary>
    public void IsScaling(bool value)
    {
        if (IsInYard)
            return;
        pulse?.Kill();
        pulse = null;
        if (value)
        {
            scaleTween?.Kill();
            pulse = this.ScaleTo(PulseScale, PulseTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            SetDefaultScale(_Scale, 0.1f);
        }
    }

    public void SetDefaultScale(float value, float delay)
    {
        scaleTween?.Kill();
        scaleTween = delay <= 0 ? null : this.ScaleTo(value, delay);
        if (delay <= 0)
            Scale = new Vector2(value);
    }

    /// <summary>Back to the yard state, at once.</summary>
    public void SetAsDefault(bool IsJump = false)
    {
        Active = true;
        _ticksWhenClick = 0;
        _IsEnable = false;
        BlocksRaycasts = false;
        ImgActiveRing.Active = false;
        OnClick = null;
        pulse?.Kill();
        pulse = null;
        scaleTween?.Kill();
        _IsSafe = true;
        _SortIndexOnBoard = 0;
        _SortIndexOnCell = 0;
        _IsWin = false;
        Position = RulesBoard.Yard;
        _CellId = -1;
        Scale = Vector2.One;
        _Scale = 1;
    }

    /// <summary>Walks to <paramref name="target"/>; with a hop it also swells and shrinks on the way. On arrival it takes the cell's id and drawing rank.</summary>
    public void Move(Cell target, float evaluateTime, bool IsTweenJump, Action? OnTapTile)
    {
        moveTween?.Kill();
        pulse?.Kill();
        pulse = null;
        moveTween = this.MoveTo(target.AnchoredPosition, evaluateTime).SetEase(Ease.Linear).OnComplete(() =>
        {
            _CellId = target.Id;
            _SortIndexOnBoard = target.SortIndex;
            OnTapTile?.Invoke();
        });
        if (IsTweenJump)
        {
            scaleTween?.Kill();
            var seq = new Sequence()
                .Append(new Tween<Vector2>(() => Scale, v => Scale = v, new Vector2(HopScale), evaluateTime / 2, Lerps.Vector).SetEase(Ease.OutQuad))
                .Append(new Tween<Vector2>(() => Scale, v => Scale = v, Vector2.One, evaluateTime / 2, Lerps.Vector).SetEase(Ease.InQuad));
            scaleTween = Host?.Tweens.Add(seq.SetTarget(this)) ?? GameHost.Current?.Tweens.Add(seq.SetTarget(this));
        }
    }

    /// <summary>A plain move that changes nothing but the place (the capture walk).</summary>
    public void Move_2(Cell target, float evaluateTime, Action? OnMoveDone)
    {
        moveTween?.Kill();
        moveTween = this.MoveTo(target.AnchoredPosition, evaluateTime).SetEase(Ease.Linear).OnComplete(() => OnMoveDone?.Invoke());
    }

    /// <summary>Moves to a board-space point (canvas units), at once or over <paramref name="time"/> seconds.</summary>
    public void MoveToPoint(Vector2 point, float time, Action? done = null)
    {
        moveTween?.Kill();
        if (time <= 0)
        {
            AnchoredPosition = point;
            done?.Invoke();
            return;
        }

        moveTween = this.MoveTo(point, time).SetEase(Ease.OutQuad).OnComplete(() => done?.Invoke());
    }

    /// <summary>Moves along one axis only, over <paramref name="time"/>, as the stacking layout does.</summary>
    public void MoveAxis(bool vertical, float value, float time)
    {
        moveTween?.Kill();
        moveTween = vertical ? this.MoveYTo(value, time).SetEase(Ease.OutQuad) : this.MoveXTo(value, time).SetEase(Ease.OutQuad);
    }

    public bool IsMoving => moveTween is { IsActive: true, IsComplete: false };

    public bool IsPulsing => pulse is { IsActive: true };

    protected override void Update(float deltaTime)
    {
        if (ImgActiveRing.Active)
            ImgActiveRing.Rotation = (ImgActiveRing.Rotation + deltaTime * 120f) % 360f;
    }

    public void OnPointerDown(PointerEvent e)
    {
    }

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>A tap on the pawn, from the pointer or the keyboard; false when it is not offered.</summary>
    public bool Press()
    {
        if (!_IsEnable || OnClick is not { } click)
            return false;
        SetKeySelected(false);
        click(this);
        return true;
    }

    /// <summary>The pawn the arrow keys point at among those offered: its ring turns gold and grows.</summary>
    public void SetKeySelected(bool value)
    {
        IsKeySelected = value;
        ImgActiveRing.Color = value ? KeySelectedRing : Ludo.Engine.Platform.Color.White;
        ImgActiveRing.Scale = new Vector2(value ? 1.35f : 1);
    }

    public bool IsKeySelected { get; private set; }

    private static readonly Ludo.Engine.Platform.Color KeySelectedRing = Ludo.Engine.Platform.Color.FromHex(0xFFC83D);

    public override string ToString() => $"Pawn {Seat}:{id} at {_Position}";
}
