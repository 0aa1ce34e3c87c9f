/*
 * Builds and drives one corner of the board: the yard's pawn slots, player name, turn highlight,
 * finish badge, score strip and chat bubble. The constructor places the fixed children once, and
 * later calls switch them on, recolour or animate them. The list of path cells starts empty;
 * BoardView fills it after creating the panels, so it must be built before anything reads a path.
 * Score calls work from the last value shown, which decides the size and sign of the floating
 * change. The highlight's running tween is kept in a field so that it can be stopped before
 * another starts.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;

namespace Ludo.Client.Board;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// One corner of the board: its yard slots, its path, the name across the yard, the turn highlight and the
/// finish badge. Panels live in board space and do not turn with the board picture; corner k always sits in
/// the same place on screen (0 bottom-left, then clockwise).
/// </summary>
public sealed class HomePanel : View
{
    public const float BlinkAlpha = 1f;

    /// <summary>The frame's faintest point in its pulse: it dims but never goes, so a still frame shows who moves.</summary>
    public const float BlinkFloor = 0.45f;
    /// <summary>
    /// Seconds for one sweep from BlinkAlpha to BlinkFloor; the yoyo loop takes as long to come
    /// back, so a full pulse lasts 1.4 s.
    /// </summary>
    public const float BlinkTime = 0.7f;

    public readonly Image ImgBackground;
    public readonly Text TxtName;
    private readonly View nameHolder;
    public readonly List<View> pawnPositions = [];
    /// <summary>
    /// Indexed by path index, 0 to the rule book's TotalPosition. Track cells are the same objects
    /// in all four panels' lists, so changing one through this panel changes it for the others. It
    /// hides the inherited Path, which a reference typed as View still reaches.
    /// </summary>
    public new readonly List<Cell> Path = [];
    public int id;
    public readonly View WinnerPanel;
    public readonly Image ImgCrown;
    public readonly Image ImgRank;
    private readonly Text txtRank;
    public readonly View ExitPlayerPanel;
    public readonly View chatPanel;
    public readonly View TurboPanel;
    public readonly View ScorePanel;
    public readonly Text txtScore;
    public readonly Text txtScoreEffect;
    public readonly Text txtMover;
    /// <summary>
    /// Index 0 colours a gain and index 1 a loss, so the array needs at least two entries.
    /// </summary>
    public Color[] ScoreEffectColors = [Color.FromHex(0x35D07F), Color.FromHex(0xFF5A5A)];
    public readonly View TournyPanel;
    public readonly View ProfilePanel;
    public readonly Image ImgProfile;
    public PinColor homeColor;
    public readonly List<View> ChatItemList = [];
    /// <summary>
    /// The score last given to SetScore, against which the next one is compared.
    /// </summary>
    public int LastScore;

    /// <summary>
    /// The highlight's endless tween, or null while the highlight is off; SetBlink replaces it.
    /// </summary>
    private Tween? blink;

    public HomePanel(int corner)
        : base("HomePanel_" + corner)
    {
        id = corner;
        // The panel covers its yard: 6 x 6 squares.
        var centre = BoardGeometry.YardCentre(corner);
        // The panel is anchored and pivoted at its middle, so its AnchoredPosition is the yard's
        // centre in board space. GetPawnPoint relies on that.
        Place(new Vector2(0.5f), centre, new Vector2(BoardGeometry.CellPixels * 6), new Vector2(0.5f));

        // The highlight of the player to move is a glowing frame: a white wash over the whole yard made its colour
        // pale, so in a still picture the player to move looked like the one left out. The fill is all but clear
        // (an image with no fill at all draws no frame either).
        ImgBackground = Add(new Image("ImgBackground") { Color = Color.White with { A = 4 }, OutlineColor = Color.White, OutlineThickness = 18, RaycastTarget = false, Alpha = 0 });
        ImgBackground.StretchToParent();

        for (int i = 0; i < 4; i++)
        {
            var slot = Add(new View("PawnPosition_" + i));
            // YardSlot gives a board-space point, so the centre is taken off to make it relative
            // to the panel; GetPawnPoint adds it back. For corner 0, pawn 0 the offset is -1.05
            // squares each way, or (-71.4, -71.4).
            slot.Place(new Vector2(0.5f), BoardGeometry.YardSlot(corner, i) - centre, new Vector2(BoardGeometry.CellPixels));
            var ring = slot.Add(new Image("Slot") { Texture = BoardArt.Load(BoardArt.SlotPath), RaycastTarget = false });
            ring.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BoardGeometry.CellPixels * 0.9f));
            pawnPositions.Add(slot);
        }

        // The name runs along the yard's inner edge, on the coloured border.
        nameHolder = Add(new View("NameHolder"));
        // Y grows downward, so the lower yards (0 and 3) need a negative offset to reach the edge
        // facing the board's middle, and the upper ones a positive one. 2.6 squares is 176.8
        // units, inside the panel's half height of 204.
        float edge = (corner is 0 or 3 ? -2.6f : 2.6f) * BoardGeometry.CellPixels;
        nameHolder.Place(new Vector2(0.5f), new Vector2(0, edge), new Vector2(BoardGeometry.CellPixels * 4.4f, 44), new Vector2(0.5f));
        TxtName = nameHolder.Add(new Text("TxtName") { FontSize = 28, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Color = Color.White, Wrap = false, Overflow = TextOverflow.Ellipsis });
        TxtName.StretchToParent();
        nameHolder.Active = false;

        WinnerPanel = Add(new Image("WinnerPanel") { Color = Color.FromHex(0x0B1430, 200), CornerRadius = 36, RaycastTarget = false });
        WinnerPanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BoardGeometry.CellPixels * 3.2f), new Vector2(0.5f));
        ImgRank = WinnerPanel.Add(new Image("ImgRank") { PreserveAspect = true, RaycastTarget = false });
        ImgRank.Place(new Vector2(0.5f), new Vector2(0, 14), new Vector2(130, 130));
        txtRank = ImgRank.Add(new Text("TxtRank") { FontSize = 44, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Color = BoardArt.Ink, Wrap = false });
        txtRank.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(80, 60));
        ImgCrown = WinnerPanel.Add(new Image("ImgCrown") { Texture = BoardArt.Load(BoardArt.CrownPath), PreserveAspect = true, RaycastTarget = false });
        ImgCrown.Place(new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(96, 76));
        WinnerPanel.Active = false;

        ExitPlayerPanel = Add(new Image("ExitPlayerPanel") { Color = Color.FromHex(0x000000, 150), CornerRadius = 30, RaycastTarget = false });
        ExitPlayerPanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BoardGeometry.CellPixels * 4.2f, 70));
        var exitText = ExitPlayerPanel.Add(new Text("TxtExit", "Left") { FontSize = 34, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        exitText.StretchToParent();
        ExitPlayerPanel.Active = false;

        chatPanel = Add(new View("ChatPanel"));
        chatPanel.Active = false;
        TurboPanel = Add(new View("TurboPanel"));
        TurboPanel.Active = false;
        // The score badge sits on the yard's outer border, clear of the yard slots and of the name on the inner border.
        ScorePanel = Add(new Image("ScorePanel") { Color = Color.FromHex(0x0B1430, 200), CornerRadius = 22, RaycastTarget = false });
        ScorePanel.Place(new Vector2(0.5f), new Vector2(0, -edge), new Vector2(BoardGeometry.CellPixels * 4.6f, 46));
        var scoreBadge = ScorePanel.Add(new Image("ScoreBadge") { Color = Color.FromHex(0xFFD23F), CornerRadius = 18, RaycastTarget = false });
        scoreBadge.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(110, 38), new Vector2(0, 0.5f));
        txtScore = scoreBadge.Add(new Text("TxtScore", "0") { FontSize = 30, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        // The 34 inset matches the width of the "pts" label, so the centred number keeps clear of
        // it.
        txtScore.StretchToParent(0, 0, 34, 0);
        // A bare number beside "2nd Mover" did not say what it counted.
        var unit = scoreBadge.Add(new Text("TxtScoreUnit", "pts") { FontSize = 20, Color = BoardArt.Ink with { A = 190 }, HorizontalAlignment = TextAlign.Left, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        // Anchored to the badge's right edge but pivoted on its own left, the label runs from 74
        // to 108 of the badge's 110 units.
        unit.Place(new Vector2(1, 0.5f), new Vector2(-36, 1), new Vector2(34, 38), new Vector2(0, 0.5f));
        // Stays hidden and serves as a template: ScoreIncreaseEffect copies its font size, anchor,
        // position, size and pivot for each floating number.
        txtScoreEffect = ScorePanel.Add(new Text("TxtScoreEffect") { FontSize = 36, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtScoreEffect.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(110, 50), new Vector2(0, 0.5f));
        txtScoreEffect.Active = false;
        txtMover = ScorePanel.Add(new Text("TxtMover") { FontSize = 24, Color = Color.FromHex(0xFFFFFF, 220), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        // The badge ends at 4 + 110 = 114, so this starts at 118. The strip is 312.8 wide, which
        // leaves 188.8 for the text and a 6 unit margin on the right.
        txtMover.Place(new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(BoardGeometry.CellPixels * 4.6f - 124, 40), new Vector2(0, 0.5f));
        ScorePanel.Active = false;
        TournyPanel = Add(new View("TournyPanel"));
        TournyPanel.Active = false;
        ProfilePanel = Add(new View("ProfilePanel"));
        ProfilePanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        ImgProfile = ProfilePanel.Add(new Image("ImgProfile") { PreserveAspect = true, RaycastTarget = false });
        ImgProfile.StretchToParent();
        ProfilePanel.Active = false;
    }

    public PinColor HomeColor => homeColor;

    public int Id => id;

    /// <summary>
    /// The pattern is false for null as well as for a tween that is no longer active.
    /// </summary>
    public bool IsBlinking => blink is { IsActive: true };

    public void SetColor(PinColor value)
    {
        homeColor = value;
        var color = BoardArt.ColorOf(value);
        foreach (var slot in pawnPositions)
        {
            // The constructor adds the ring first, so it is child 0. Anything inserted before it
            // would be tinted instead, or the slot skipped if that child is not an Image.
            if (slot.ChildCount > 0 && slot.GetChild(0) is Image image)
                image.Color = color;
        }
    }

    /// <summary>
    /// Null or empty text also hides the holder, which is how SetAsExitPlayer removes the name.
    /// </summary>
    public void SetName(string? value)
    {
        TxtName.Content = value ?? "";
        nameHolder.Active = !string.IsNullOrEmpty(value);
    }

    public void SetNameRotation(float value)
    {
        // The tolerance lets a computed angle such as 179.995 count as a half turn.
        if (Math.Abs(value - 180) < 0.01f)
            TxtName.VerticalAlignment = VerticalAlign.Top;
        TxtName.RotateTo(value, 0.2f);
    }

    public void SetBlink(bool IsEnable)
    {
        // The old tween must go first, or two of them would write the same Alpha and repeated
        // calls would pile up endless loops.
        blink?.Kill();
        blink = null;
        if (IsEnable)
        {
            ImgBackground.Alpha = BlinkAlpha;
            blink = new Tween<float>(() => ImgBackground.Alpha, v => ImgBackground.Alpha = v, BlinkFloor, BlinkTime, Lerps.Float)
                .From(BlinkAlpha).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(ImgBackground);
            (Host ?? GameHost.Current)?.Tweens.Add(blink);
        }
        else
        {
            // Killing the tween leaves Alpha wherever the pulse had got to, so the frame is
            // cleared by hand.
            ImgBackground.Alpha = 0;
        }
    }

    public View? GetPawnPosition(int PawnIndex)
    {
        if (pawnPositions.Count == 0)
        {
            AppLog.Write(nameof(HomePanel), "Pawn Position is empty need to assign!");
            return null;
        }

        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295 and gives null. GetPawnPoint then falls back to the yard's centre.
        return (uint)PawnIndex < (uint)pawnPositions.Count ? pawnPositions[PawnIndex] : null;
    }

    /// <summary>Board-space point of a yard slot, where a pawn of that index rests.</summary>
    public Vector2 GetPawnPoint(int PawnIndex) => AnchoredPosition + (GetPawnPosition(PawnIndex)?.AnchoredPosition ?? Vector2.Zero);

    /// <summary>
    /// Returns the live list once it is filled, so a caller's edits reach the panel. While it is
    /// empty the caller gets a separate new list, and adding to that changes nothing here.
    /// </summary>
    public List<Cell> GetPath()
    {
        if (Path.Count == 0)
        {
            AppLog.Write(nameof(HomePanel), "Path is empty need to assign!");
            return [];
        }

        return Path;
    }

    /// <summary>
    /// Empties the pawn list of each cell on this path, including shared track cells, so other
    /// owners' pawns standing there are dropped too. The pawns themselves are neither moved nor
    /// rescaled.
    /// </summary>
    public void ResetPath()
    {
        foreach (var cell in Path)
            cell.Reset();
    }

    public void SetAsExitPlayer()
    {
        ExitPlayerPanel.Active = true;
        SetName("");
        SetBlink(false);
    }

    /// <summary>
    /// Hides the two overlays but does not bring back a name cleared by SetAsExitPlayer; call
    /// SetName for that.
    /// </summary>
    public void Reset()
    {
        WinnerPanel.Active = false;
        ExitPlayerPanel.Active = false;
    }

    public void ResetWinPanel()
    {
        WinnerPanel.Active = false;
        ImgRank.Active = false;
        ImgCrown.Active = false;
    }

    public void SetRank(int rank)
    {
        // Zero means no rank and leaves the badge as it was; hiding it is the work of Reset or
        // ResetWinPanel.
        if (rank == 0)
            return;
        WinnerPanel.Active = true;
        // The exit and score panels were added later, so the badge is moved to the end of the
        // children to be drawn over them.
        WinnerPanel.SetAsLastSibling();
        ImgRank.Active = true;
        ImgRank.Texture = BoardArt.Load(ApplicationManager.GetWinnerRankPath(rank));
        txtRank.Content = rank.ToString(CultureInfo.InvariantCulture);
        ImgCrown.Active = rank == 1;
        // Setting the small scale first makes the badge pop up from 0.4 each time, even if an
        // earlier call left it at full size.
        WinnerPanel.Scale = new Vector2(0.4f);
        WinnerPanel.ScaleTo(1, 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Null keeps the present picture, and an empty string hides it.
    /// </summary>
    public void SetUserImage(string? value)
    {
        if (value is null)
            return;
        ProfilePanel.Active = value.Length > 0;
        if (value.Length == 0)
            return;
        // Length alone tells the two kinds of value apart: up to 6 characters is handed to
        // GetDefaultUserImagePath, and 7 or more is loaded as a path.
        string path = value.Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(value, null) : value;
        ImgProfile.Texture = BoardArt.Load(path);
    }

    /// <summary>Shows a line in a new bubble over the corner; a bubble still showing goes at once.</summary>
    public void SetChatMessage(string? value)
    {
        foreach (var item in ChatItemList)
            item.Destroy();
        ChatItemList.Clear();
        var bubble = new Ludo.Client.Online.ChatPanelItem();
        // chatPanel starts inactive and serves as a position marker, so the bubble is added beside
        // it under the same parent.
        chatPanel.Parent?.Add(bubble);
        bubble.Place(new Vector2(0.5f), chatPanel.AnchoredPosition, bubble.SizeDelta);
        bubble.ShowMessage(value ?? "");
        ChatItemList.Add(bubble);
    }

    public void SetTournyPanelState(bool value) => TournyPanel.Active = value;

    public void SetTurboPanelState(bool value)
    {
        TurboPanel.Active = value;
        // The score strip goes off whichever value is passed, so a caller wanting both must call
        // SetScorePanelState afterwards.
        ScorePanel.Active = false;
    }

    public void SetScorePanelState(bool value)
    {
        ScorePanel.Active = value;
        // Showing or hiding the strip also restarts the score at 0 without a floating number, so
        // the real score has to be set after this.
        SetScore(0, false);
    }

    public void SetScore(int value, bool IsEnableEffectAnim)
    {
        // Must run before LastScore is overwritten. Going from 12 to 7 passes 5 and false, which
        // shows "-5" in the loss colour; an unchanged score passes 0 and shows nothing.
        if (IsEnableEffectAnim && (LastScore > 0 || value > 0))
            ScoreIncreaseEffect(Math.Abs(value - LastScore), value > LastScore);
        LastScore = value;
        txtScore.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    public void ScoreIncreaseEffect(int value, bool IsIncrease)
    {
        if (value <= 0)
            return;
        var effect = ScorePanel.Add(new Text("ScoreEffect", (IsIncrease ? "+" : "-") + value.ToString(CultureInfo.InvariantCulture))
        {
            FontSize = txtScoreEffect.FontSize,
            Color = IsIncrease ? ScoreEffectColors[0] : ScoreEffectColors[1],
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        effect.Place(txtScoreEffect.AnchorMin, txtScoreEffect.AnchoredPosition, txtScoreEffect.Size, txtScoreEffect.Pivot);
        effect.Scale = new Vector2(0.5f);
        effect.ScaleTo(1.3f, 0.7f).SetEase(Ease.OutBounce);
        // Out over the yard's edge and no further: rising 190 from a lower yard's badge left it floating mid-yard.
        float outwards = ScorePanel.AnchoredPosition.Y >= 0 ? 1 : -1;
        // The lower yards' badges have a positive Y and send the number down, the upper ones send
        // it up. The text starts at 0 within the strip, so it ends at 70 or -70.
        effect.MoveYTo(effect.AnchoredPosition.Y + outwards * ScoreEffectRise, 1f).SetEase(Ease.OutQuad);
        // The number has stopped moving after 1 s, holds until 1.5 s, then fades and is destroyed
        // at 2.5 s. Each call makes its own text, so quick changes can overlap.
        effect.FadeTo(0, 1f).SetDelay(1.5f).OnComplete(effect.Destroy);
    }

    /// <summary>How far a score change's "+n" travels from the badge, away from the yard.</summary>
    public const float ScoreEffectRise = 70;

    /// <summary>
    /// Null empties the label, which is a child of ScorePanel and so shows only while that strip is
    /// on.
    /// </summary>
    public void SetMover(string? value) => txtMover.Content = value ?? "";
}
