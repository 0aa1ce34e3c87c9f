using System.Numerics;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's
#pragma warning disable CA1707 // enumeration member names are the design's

public enum PositionIndex
{
    _0 = 0,
    _1 = 1,
    _2 = 2,
    _3 = 3,
}

public enum NumbersAlign
{
    RIGHT = 0,
    LEFT = 1,
}

/// <summary>
/// A seat anchor: where a seat's widgets go when the seat sits at this corner. Positions are in table space
/// (origin at the board centre). Corner 0 is below the board on the left, then clockwise; the fifth anchor
/// is the single tournament seat, which sits where corner 0 does.
/// </summary>
public sealed class LPlayerPositionController : View
{
    public PositionIndex PositionIndex;
    public Vector2 ProfilePosition;
    public Vector2 DicePanelPosition;
    public Vector2 DicePosition;
    public Vector2 SkipTurnPanelPosition;
    public Vector2 DiceNumberPanelPosition;
    public NumbersAlign diceNumberAlign;
    public int chatPanelPosition;
    public Vector2 HandIconPosition;
    public Vector2 HandIconAnimPosition;
    public Vector2 ReadyPanelPosition;
    public Vector2 TurboHandIconPosition;
    public Vector2 TurboHandIconAnimPosition;
    public float TurboHandAngle;
    public bool IsLeftHand;

    /// <summary>Distance of a seat row's centre line from the board centre.</summary>
    public const float RowOffset = 636f;

    public LPlayerPositionController(int corner)
        : base("PlayerPosition_" + corner)
    {
        int c = corner & 3;
        PositionIndex = (PositionIndex)c;
        float sx = c is 0 or 1 ? -1 : 1;
        float sy = c is 0 or 3 ? 1 : -1;
        float y = sy * RowOffset;
        ProfilePosition = new Vector2(sx * 338, y);
        DicePanelPosition = new Vector2(sx * 96, y);
        DicePosition = DicePanelPosition;
        SkipTurnPanelPosition = ProfilePosition + new Vector2(sx * 52, 52);
        DiceNumberPanelPosition = new Vector2(sx * 96, y + sy * 120);
        diceNumberAlign = sx < 0 ? NumbersAlign.RIGHT : NumbersAlign.LEFT;
        chatPanelPosition = c;
        // The hand points outwards at the dice from the middle of the row.
        IsLeftHand = sx < 0;
        HandIconPosition = new Vector2(sx * -6, y);
        HandIconAnimPosition = new Vector2(sx * 22, y);
        ReadyPanelPosition = ProfilePosition + new Vector2(0, sy * -110);
        TurboHandIconPosition = HandIconPosition;
        TurboHandIconAnimPosition = HandIconAnimPosition;
        TurboHandAngle = 0;
        Active = false;
    }

    /// <summary>True for the anchors on the left half, whose avatar sits on the outer (left) edge.</summary>
    public bool IsOuterLeft => PositionIndex is PositionIndex._0 or PositionIndex._1;

    public Vector2 GetHandIconPosition(bool IsTurbo) => IsTurbo ? TurboHandIconPosition : HandIconPosition;

    public Vector2 GetHandIconAnimPosition(bool IsTurbo) => IsTurbo ? TurboHandIconAnimPosition : HandIconAnimPosition;
}
