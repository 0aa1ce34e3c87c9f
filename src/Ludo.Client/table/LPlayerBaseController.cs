/*
 * Builds a seat's view tree once in its constructor, then shows each situation by switching those
 * parts on and off. The SetAs... methods pick which panels are visible, SetData and SetPlayerColor
 * fill in the player, and the turn methods run the clock and dice. Most setters write a public
 * field and its view together, so assigning the field alone leaves the screen behind. Name,
 * PlayerColor, ProfilePicUrl and the private seatColour jointly decide the label and picture,
 * which are worked out again when one of them arrives through its setter. Several calls clear the
 * skip marks as a side effect, so a seat is activated first and marked afterwards.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

public enum ChatPanel
{
    RIGHT = 0,
    LEFT = 1,
}

/// <summary>
/// A seat: the player's panel at a corner (avatar, name, skip marks, turn glow and clock ring), the dice
/// and its plate, the hand pointer and the seat's four pawns. The seat shows what the table tells it and
/// decides nothing about the game. Its parts are placed in table space by the seat anchor it sits at.
/// </summary>
public abstract class LPlayerBaseController : View
{
    /// <summary>
    /// Number of marks the constructor creates, and the ceiling SetMaxSkipTurn applies. At 28 units
    /// apart and 18 wide, five marks span 4 * 28 + 18 = 130, which fits the 150-wide SkipTurnPanel;
    /// a sixth would not.
    /// </summary>
    public const int MaxSkipMarks = 5;
    /// <summary>
    /// The sizes around the picture derive from this: the clock layer is 124 + 26 = 150 across and
    /// the coloured frame 124 + 8 = 132. The glow is a fixed 190 and does not follow a change here.
    /// </summary>
    public const float AvatarSize = 124f;

    public readonly Image ProfilePanel;
    public readonly View TakeSeatPanel;
    public readonly Button BtnTakeSeat;
    public readonly Image EmptyIcon;
    public readonly Image SittingOutTag;
    public readonly Text TxtPosition;
    public readonly Image ImgProfilePic;
    public readonly Image ImgProfileFrame;
    public readonly Image ImgProfileScoreFrame;
    public readonly Text txtName;

    /// <summary>
    /// Lower limit for the name's best-fit shrinking, which starts from font size 38. Once a name
    /// reaches this size and still overflows its 190-wide box, the ellipsis takes over.
    /// </summary>
    public const float NameMinFontSize = 26;

    /// <summary>Longer names are cut by count first, whatever their letters' widths.</summary>
    public const int NameMaxLength = 14;
    public readonly Text txtChips;
    public readonly View ActionTimeLayer;
    public readonly ActionTimeController actionTime;
    public readonly Image LocalTurnPanel;
    public readonly View SkipTurnPanel;
    public readonly Image DicePanel;
    public readonly View DiceNumberPanel;
    public readonly HandIcon handIcon;
    public readonly List<Image> SkipTurnToggles = [];
    public readonly DiceController diceController;
    public readonly List<Pawn> Pawns = [];
    public ChatPanel chatPanel;
    public readonly View chatPanelLeft;
    public readonly View chatPanelRight;
    public readonly Button BtnProfile;
    public readonly View EmojiPanel;
    public readonly Image ReadyPanel;
    public readonly HandIcon TurboHandIcon;
    public readonly Text ExtraRollEffect;

    /// <summary>
    /// Runs parallel to SkipTurnToggles: entry i says whether mark i is used up. The constructor
    /// grows both lists in the same loop, and ResetSkipTurnOption relies on their equal length.
    /// </summary>
    private readonly List<bool> skipOn = [];
    private readonly Image ringTrack;
    /// <summary>
    /// Shows the seat's colour name. It shares its place with txtChips, so SetCoins shows one and
    /// hides the other.
    /// </summary>
    private readonly Text seatLabel;

    /// <summary>
    /// The index only names the view; the player's seat number arrives later through SetPosition.
    /// Field initialisers, including those written below this constructor, have already run when
    /// the body starts.
    /// </summary>
    protected LPlayerBaseController(int index)
        : base("Player_" + index)
    {
        // The seat itself has zero size, so children anchored at its centre measure their offsets
        // from a single point, the spot where the seat stands.
        Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        ProfilePanel = Add(new Image("ProfilePanel") { Color = Color.FromHex(0x0B1533, 205), CornerRadius = 44, OutlineColor = Color.FromHex(0xFFFFFF, 40), OutlineThickness = 2, RaycastTarget = false });
        ProfilePanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(356, 172));

        LocalTurnPanel = ProfilePanel.Add(new Image("LocalTurnPanel") { Texture = BoardArt.Load(BoardArt.GlowPath), RaycastTarget = false });
        LocalTurnPanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(190));
        LocalTurnPanel.Active = false;

        ActionTimeLayer = ProfilePanel.Add(new View("ActionTimeLayer"));
        ActionTimeLayer.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(AvatarSize + 26));
        // The track is a full, faint ring of the same thickness as the clock ring, and both
        // stretch over the same layer, so the elapsed part of the clock stays visible as a pale
        // circle.
        ringTrack = ActionTimeLayer.Add(new Image("RingTrack") { FillMethod = FillMethod.Radial360, FillAmount = 1, RingThickness = 9, Color = Color.FromHex(0xFFFFFF, 50), RaycastTarget = false });
        ringTrack.StretchToParent();
        actionTime = ActionTimeLayer.Add(new ActionTimeController { RingThickness = 9 });
        actionTime.StretchToParent();
        ActionTimeLayer.Active = false;

        ImgProfileFrame = ProfilePanel.Add(new Image("ImgProfileFrame") { FillMethod = FillMethod.Radial360, FillAmount = 1, RingThickness = 5, Color = Color.White, RaycastTarget = false });
        ImgProfileFrame.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(AvatarSize + 8));
        // Transparent but tappable: the picture inside it has RaycastTarget off, so a tap on the
        // avatar lands on this button.
        BtnProfile = ProfilePanel.Add(new Button("BtnProfile") { Color = Color.Transparent });
        BtnProfile.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(AvatarSize));
        ImgProfilePic = BtnProfile.Add(new Image("ImgProfilePic") { PreserveAspect = true, RaycastTarget = false });
        ImgProfilePic.StretchToParent();
        ImgProfileScoreFrame = ProfilePanel.Add(new Image("ImgProfileScoreFrame") { Color = Color.Transparent, RaycastTarget = false });
        ImgProfileScoreFrame.Active = false;

        // A name shrinks to its box before it is cut, and is cut only where even that does not fit: cut at a fixed
        // count, "Computer 1" to "Computer 3" all read "Comput...".
        txtName = ProfilePanel.Add(new Text("txtName") { FontSize = 38, Color = Color.White, Wrap = false, VerticalAlignment = VerticalAlign.Middle, BestFit = true, MinFontSize = NameMinFontSize, Overflow = TextOverflow.Ellipsis });
        txtName.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(190, 48));
        seatLabel = ProfilePanel.Add(new Text("TxtColour") { FontSize = 24, Color = Color.FromHex(0xFFFFFF, 170), Wrap = false, VerticalAlignment = VerticalAlign.Middle });
        seatLabel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(190, 30));
        txtChips = ProfilePanel.Add(new Text("txtChips") { FontSize = 24, Color = Color.FromHex(0xFFD23F), Wrap = false, VerticalAlignment = VerticalAlign.Middle });
        txtChips.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(190, 30));
        txtChips.Active = false;
        TxtPosition = ProfilePanel.Add(new Text("TxtPosition") { FontSize = 20, Color = Color.FromHex(0xFFFFFF, 120), Wrap = false });
        TxtPosition.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(30, 24));
        TxtPosition.Active = false;

        SkipTurnPanel = ProfilePanel.Add(new View("SkipTurnPanel"));
        SkipTurnPanel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(150, 24));
        // Marks start hidden, since SetMaxSkipTurn decides how many the game uses. The position
        // given here is for a left-to-right row; ArrangeProfile sets it again for either side.
        for (int i = 0; i < MaxSkipMarks; i++)
        {
            var mark = SkipTurnPanel.Add(new Image("Skip_" + i) { CornerRadius = 9, Color = Color.FromHex(0xFFFFFF, 60), OutlineColor = Color.FromHex(0xFFFFFF, 120), OutlineThickness = 2, RaycastTarget = false });
            mark.Place(new Vector2(0, 0.5f), new Vector2(i * 28, 0), new Vector2(18, 18), new Vector2(0, 0.5f));
            mark.Active = false;
            SkipTurnToggles.Add(mark);
            skipOn.Add(false);
        }

        SittingOutTag = ProfilePanel.Add(new Image("SittingOutTag") { Color = Color.FromHex(0x000000, 170), CornerRadius = 12, RaycastTarget = false });
        SittingOutTag.Place(new Vector2(0.5f), new Vector2(0, 60), new Vector2(200, 36));
        SittingOutTag.Add(new Text("Txt", "Sitting out") { FontSize = 22, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        SittingOutTag.Active = false;
        ReadyPanel = Add(new Image("ReadyPanel") { Color = Color.FromHex(0x35D07F), CornerRadius = 16, RaycastTarget = false });
        ReadyPanel.Size = new Vector2(160, 40);
        ReadyPanel.Add(new Text("Txt", "Ready") { FontSize = 26, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        ReadyPanel.Active = false;

        TakeSeatPanel = Add(new View("TakeSeatPanel"));
        TakeSeatPanel.Size = new Vector2(200, 160);
        EmptyIcon = TakeSeatPanel.Add(new Image("EmptyIcon") { CornerRadius = 60, Color = Color.FromHex(0xFFFFFF, 40), RaycastTarget = false });
        EmptyIcon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(120));
        BtnTakeSeat = TakeSeatPanel.Add(new Button("BtnTakeSeat") { Color = Color.FromHex(0x35D07F), CornerRadius = 20 });
        BtnTakeSeat.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(180, 60));
        BtnTakeSeat.Add(new Text("Txt", "Take Seat") { FontSize = 26, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        // Only the click sound is attached here. Without an audio manager the tap is simply
        // silent.
        BtnTakeSeat.OnClick += () => AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        TakeSeatPanel.Active = false;

        DicePanel = Add(new Image("DicePanel") { Color = Color.FromHex(0x0B1533, 205), CornerRadius = 36, OutlineColor = Color.FromHex(0xFFFFFF, 40), OutlineThickness = 2, RaycastTarget = false });
        DicePanel.Size = new Vector2(150, 150);
        diceController = DicePanel.Add(new DiceController());
        diceController.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(112, 112));
        DiceNumberPanel = Add(new View("DiceNumberPanel"));
        DiceNumberPanel.Active = false;

        handIcon = Add(new HandIcon("HandIcon"));
        TurboHandIcon = Add(new HandIcon("TurboHandIcon"));
        chatPanelLeft = Add(new View("ChatPanelLeft"));
        chatPanelRight = Add(new View("ChatPanelRight"));
        // Emoji fly from and to the player's picture, wherever the table puts the panel.
        EmojiPanel = BtnProfile.Add(new View("EmojiPanel"));
        EmojiPanel.StretchToParent();
        ExtraRollEffect = Add(new Text("ExtraRollEffect", "Extra Roll!") { FontSize = 40, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        ExtraRollEffect.Size = new Vector2(300, 60);
        ExtraRollEffect.Active = false;

        // Pawns go into the list and are not added as children of this view, so hiding the seat's
        // panels does not hide them.
        for (int i = 0; i < Ludo.Rules.Board.PawnsPerSeat; i++)
            Pawns.Add(new Pawn(i));
        // Must come after the marks and texts exist, because it positions them all. It gives the
        // seat a complete layout even before the table chooses a side.
        ArrangeProfile(true);
    }

    public PlayerState State = PlayerState.INACTIVE;
    public int Rank;
    public int HomePosition = -1;
    /// <summary>
    /// Hides the view's own Position: through this class it is the seat number, -1 until
    /// SetPosition runs. Code holding the seat as a plain View sees the view's member instead.
    /// </summary>
    public new int Position = -1;
    public bool IsPlayer;
    public bool IsMine;
    public bool IsPlaying;
    /// <summary>
    /// The player's full name, null while nobody sits here. It hides the view's Name, which the
    /// constructor set to "Player_" plus the index; ViewName reaches that one through a cast.
    /// </summary>
    public new string? Name;
    public string? UserId;
    public bool IsBot;
    public string? ProfilePicUrl;
    public bool IsCanBuyEvenOdd = true;
    public double Coins;
    public bool IsReady;
    public bool IsSittingOut;
    public PinColor PlayerColor = PinColor.red;
    /// <summary>
    /// Raw JSON as received in SetData; GetHudData parses it on demand.
    /// </summary>
    public string? hudData;

    /// <summary>The table's handler on the picture tap, kept so it can be replaced.</summary>
    public Action? ProfileTapped;

    /// <summary>The seat object's own name (the view's), as the log lines use it.</summary>
    public string ViewName => ((View)this).Name;

    /// <summary>Puts the avatar on the outer edge of the panel, the texts towards the board's middle.</summary>
    public void ArrangeProfile(bool outerLeft)
    {
        // Everything mirrors on this sign. With outerLeft true, side is -1, so the avatar goes to
        // x = -100 and the texts to x = 62; with false they go to 100 and -62.
        float side = outerLeft ? -1 : 1;
        var avatar = new Vector2(side * 100, 0);
        LocalTurnPanel.AnchoredPosition = avatar;
        ActionTimeLayer.AnchoredPosition = avatar;
        ImgProfileFrame.AnchoredPosition = avatar;
        BtnProfile.AnchoredPosition = avatar;
        var align = outerLeft ? TextAlign.Left : TextAlign.Right;
        float textX = -side * 62;
        txtName.HorizontalAlignment = align;
        seatLabel.HorizontalAlignment = align;
        txtChips.HorizontalAlignment = align;
        txtName.AnchoredPosition = new Vector2(textX, -34);
        seatLabel.AnchoredPosition = new Vector2(textX, 6);
        txtChips.AnchoredPosition = new Vector2(textX, 6);
        TxtPosition.AnchoredPosition = new Vector2(-side * 150, -58);
        SkipTurnPanel.AnchoredPosition = new Vector2(textX + (outerLeft ? 20 : -20), 46);
        for (int i = 0; i < SkipTurnToggles.Count; i++)
        {
            var m = SkipTurnToggles[i];
            // The row starts at the avatar's side and grows away from it, so mark 0 stays nearest
            // the picture. Mark 2 sits at x = 56 from the left edge, or -56 from the right edge
            // when mirrored. Anchor and pivot must change together for these offsets to hold.
            m.AnchorMin = m.AnchorMax = m.Pivot = new Vector2(outerLeft ? 0 : 1, 0.5f);
            m.AnchoredPosition = new Vector2(outerLeft ? i * 28 : -i * 28, 0);
        }
    }

    /// <summary>
    /// Shows the seat as vacant with only the placeholder icon. SetAsTakeSeat uses the same panel
    /// but shows the button in place of the icon, and SetAsDefault hides both. All three drop the
    /// previous player's data through ResetData.
    /// </summary>
    public virtual void SetAsEmptySeat()
    {
        ProfilePanel.Active = false;
        TakeSeatPanel.Active = true;
        BtnTakeSeat.Active = false;
        EmptyIcon.Active = true;
        HideTablePanels();
        diceController.Reset(true);
        ResetData();
    }

    public virtual void SetAsTakeSeat(bool IsDefault)
    {
        ProfilePanel.Active = false;
        TakeSeatPanel.Active = true;
        BtnTakeSeat.Active = true;
        BtnTakeSeat.Interactable = true;
        EmptyIcon.Active = false;
        HideTablePanels();
        diceController.Reset(true);
        ResetData();
    }

    public virtual void SetAsDefault()
    {
        ProfilePanel.Active = false;
        TakeSeatPanel.Active = false;
        BtnTakeSeat.Active = false;
        BtnTakeSeat.Interactable = false;
        EmptyIcon.Active = false;
        HideTablePanels();
        diceController.Reset(true);
        ResetData();
    }

    /// <summary>
    /// Shows the player's panel and dice but fills in no player, and unlike the other states does
    /// not call ResetData. Showing the skip row also clears its marks, so marks to restore must be
    /// set after this call.
    /// </summary>
    public virtual void SetAsActive()
    {
        ProfilePanel.Active = true;
        TakeSeatPanel.Active = false;
        SetActiveDicePanel(true);
        SetActiveDiceNumberPanel(false);
        SetActiveSkipTurnOption(true);
        ResetComponent();
    }

    private void HideTablePanels()
    {
        SetActiveDicePanel(false);
        SetActiveDiceNumberPanel(false);
        SetActiveSkipTurnOption(false);
    }

    public virtual void SetAsSittingOut(bool value)
    {
        SittingOutTag.Active = value;
        IsSittingOut = value;
    }

    /// <summary>
    /// Clears who sits here and stops the clock. Position, State, IsBot and hudData keep their old
    /// values until SetData overwrites them, and PlayerColor stays because it belongs to the seat,
    /// not the player.
    /// </summary>
    public virtual void ResetData()
    {
        UserId = null;
        Name = null;
        // Cleared directly because SetName leaves the shown text alone when given null or an empty
        // name.
        txtName.Content = "";
        Coins = 0;
        SetCoins(0);
        // Loaded directly, not through SetProfilePic: "user-profile" has 12 characters, so that
        // method would take it for a full path. Clearing ProfilePicUrl next also keeps a later
        // colour change from putting a robot back.
        ImgProfilePic.Texture = BoardArt.Load(ApplicationManager.GetDefaultUserImagePath("user-profile", null));
        ProfilePicUrl = null;
        IsPlayer = false;
        SetIsReady(false);
        IsMine = false;
        IsPlaying = false;
        ResetSkipTurnOption();
        SetActionTimeLayerIsActive(false);
    }

    /// <summary>
    /// Called as the last step of SetAsActive, after the panels are switched, so a subclass can
    /// override what was just shown.
    /// </summary>
    public abstract void ResetComponent();

    /// <summary>
    /// Parses hudData afresh on each call, so a new string takes effect at once and repeated calls
    /// repeat the work. Gives null when parsing reports failure.
    /// </summary>
    public virtual HudDataModel? GetHudData() =>
        WireJson.TryDeserialize<HudDataModel>(hudData, out var hud) ? hud : null;

    /// <summary>
    /// Copies the player's data through the setters so fields and views agree. IsMine, IsPlaying
    /// and the seat's colour are not part of it and are set separately. An ACTIVE state clears the
    /// skip marks, so those are applied after this call.
    /// </summary>
    public virtual void SetData(LPlayerData data)
    {
        IsPlayer = true;
        IsBot = data.IsBot;
        IsCanBuyEvenOdd = data.IsCanBuyEO;
        SetPosition(data.Pos);
        UserId = data.UserId;
        SetName(data.Name);
        SetCoins(data.Coins);
        SetProfilePic(data.PicUrl);
        SetState(data.state);
        hudData = data.HudData;
    }

    public abstract void SetTurn(int DiceNumber, float ActionTime, float RemainingTime, Action? OnTimeOut, Action<DiceRollData>? OnRollDice, bool IsAllowToRoll);

    public abstract void SetTurn(int DiceNumber, Action<DiceRollData>? OnRollDice);

    public abstract void HideTurn();

    // ------------------------------------------------------------------ setters

    public void SetPosition(int value)
    {
        Position = value;
        TxtPosition.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetName(string? value)
    {
        Name = value;
        // Only the shown text is shortened; Name keeps the full value, which the colour comparison
        // below needs. A null or empty name leaves the previous text on screen.
        if (!Extensions.IsNullOrEmpty(value))
            txtName.Content = value.ToShortner(NameMaxLength);
        ShowSeatColour();
    }

    /// <summary>
    /// The seat's colour as display text, such as "Red", or empty while no valid colour is set.
    /// </summary>
    private string seatColour = "";

    // A seat named after its colour (a pass-and-play default) would read "Red" twice.
    private void ShowSeatColour() =>
        seatLabel.Content = string.Equals(Name?.Trim(), seatColour, StringComparison.OrdinalIgnoreCase) ? "" : seatColour;

    public void SetCoins(double value)
    {
        Coins = value;
        txtChips.Content = value.ToString(CultureInfo.InvariantCulture);
        // Chips and colour label occupy the same spot, so the sign of the amount picks one: 250
        // shows the chips, while 0 or less shows the colour.
        txtChips.Active = value > 0;
        seatLabel.Active = value <= 0;
    }

    public void SetProfilePic(string? value)
    {
        // No picture given means keep the current one, not clear it; ResetData does the clearing.
        if (Extensions.IsNullOrEmpty(value))
            return;
        ProfilePicUrl = value;
        // Length tells the two kinds of value apart: up to 6 characters is the short name of a
        // built-in picture, anything longer is loaded as it stands.
        ImgProfilePic.Texture = BoardArt.Load(value!.Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(value, null) : value);
        ShowRobotInSeatColour();
    }

    // A computer seat's robot wears its seat's colour; the numbered pictures' own colours clashed with the seats.
    private void ShowRobotInSeatColour()
    {
        // A short name such as "comp1" qualifies. The unsigned cast turns a negative colour into a
        // huge number, so one comparison rejects both ends of the range. It runs after picture and
        // colour changes alike, since either may arrive first.
        if (ProfilePicUrl is { Length: <= 6 } picture && picture.StartsWith("comp", StringComparison.Ordinal) && (uint)PlayerColor < 4)
            ImgProfilePic.Texture = BoardArt.Load(BoardArt.RobotAvatarPath(PlayerColor));
    }

    public void SetIsReady(bool value)
    {
        IsReady = value;
        ReadyPanel.Active = value;
    }

    public void SetState(PlayerState value)
    {
        State = value;
        // Also wipes the marks, even if the seat was already active. Other states leave the skip
        // row as it is.
        if (value == PlayerState.ACTIVE)
            SetActiveSkipTurnOption(true);
    }

    public void SetPlayerColor(PinColor value)
    {
        // Stored before the recolouring, because the robot picture is chosen from PlayerColor and
        // not from the colour passed on.
        PlayerColor = value;
        SetPawnColor(value);
    }

    public void SetPawnColor(PinColor color)
    {
        var display = BoardArt.ColorOf(color);
        LocalTurnPanel.Color = display;
        // The frame is the seat's colour moved 15% towards white: a channel at 0.6 becomes 0.6 +
        // 0.4 * 0.15 = 0.66. A colour outside the four gets a plain white frame.
        ImgProfileFrame.Color = (uint)color < 4 ? Color.Lerp(display, Color.White, 0.15f) : Color.White;
        // Turns the enum name "red" into "Red". The range check matters because an undefined enum
        // value prints as a number, which would otherwise appear as the label.
        seatColour = (uint)color < 4 ? char.ToUpperInvariant(color.ToString()[0]) + color.ToString()[1..] : "";
        ShowSeatColour();
        ShowRobotInSeatColour();
        foreach (var pawn in Pawns)
        {
            pawn.SetPawnIocn(ApplicationManager.GetPawnSpritePath(color));
            // The marks preference is read here, so a changed setting reaches these pawns the next
            // time their colour is set.
            pawn.SetColourMark(color, PreferenceManager.GetPawnMarks());
        }
    }

    public void SetMaxSkipTurn(int Count)
    {
        for (int i = 0; i < SkipTurnToggles.Count; i++)
            SkipTurnToggles[i].Active = false;
        // Clamps to the marks that exist: 3 shows three, 7 shows five, and zero or a negative
        // count shows none. Used-up marks keep their red, as only visibility changes here.
        int shown = Math.Min(Math.Min(Count, MaxSkipMarks), SkipTurnToggles.Count);
        for (int i = 0; i < shown; i++)
            SkipTurnToggles[i].Active = true;
    }

    public void SetSkipTurn(int Index)
    {
        // An index outside the row is ignored; the cast makes -1 a very large number, so it fails
        // this test too.
        if ((uint)Index >= (uint)SkipTurnToggles.Count)
            return;
        skipOn[Index] = true;
        SkipTurnToggles[Index].Color = Color.FromHex(0xFF4D4D);
    }

    public bool IsSkipMarked(int index) => (uint)index < (uint)skipOn.Count && skipOn[index];

    public void ResetSkipTurnOption()
    {
        for (int i = 0; i < SkipTurnToggles.Count; i++)
        {
            skipOn[i] = false;
            SkipTurnToggles[i].Color = Color.FromHex(0xFFFFFF, 60);
        }
    }

    public void SetIsEnablePinIndex(bool value)
    {
        foreach (var pawn in Pawns)
            pawn.SetIsEnablePinIndex(value);
    }

    /// <summary>
    /// The dice is a child of this panel, so it appears and disappears with it.
    /// </summary>
    public void SetActiveDicePanel(bool value) => DicePanel.Active = value;

    public void SetActiveDiceNumberPanel(bool value) => DiceNumberPanel.Active = value;

    /// <summary>
    /// Both showing and hiding clear the marks, so this is not a plain visibility switch; calling
    /// it with true during a game loses the skips shown so far.
    /// </summary>
    public void SetActiveSkipTurnOption(bool value)
    {
        SkipTurnPanel.Active = value;
        ResetSkipTurnOption();
    }

    public void SetActionTimeLayerIsActive(bool value)
    {
        ActionTimeLayer.Active = value;
        // Hiding the layer must also stop the clock, or its warning and time-out callbacks could
        // still fire for a turn that is no longer shown.
        if (!value)
            actionTime.Stop();
        actionTime.HideStar();
    }

    /// <summary>
    /// The two hands are siblings of the panel, not its children, so each needs its own turn to
    /// stay in line with it. The dice panel is not turned.
    /// </summary>
    public void SetProfileRotation(float angle)
    {
        ProfilePanel.RotateTo(angle, 0.2f);
        handIcon.RotateTo(angle, 0.2f);
        TurboHandIcon.RotateTo(angle, 0.2f);
    }

    public void SetExtraRollEffect(bool value)
    {
        // False does nothing: effects already running finish by themselves.
        if (!value)
            return;
        // Animates a throwaway copy, so the hidden ExtraRollEffect stays an unchanged template and
        // two quick extra rolls can overlap without disturbing each other.
        var copy = Add(new Text("ExtraRollEffectCopy", ExtraRollEffect.Content)
        {
            FontSize = ExtraRollEffect.FontSize,
            Color = ExtraRollEffect.Color,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        copy.Place(new Vector2(0.5f), ExtraRollEffect.AnchoredPosition, ExtraRollEffect.Size);
        AudioManager.instance?.Play(AUDIO.EXTRA_ROLL);
        copy.Scale = new Vector2(0.5f);
        copy.Alpha = 1;
        copy.ScaleTo(2, 0.7f).SetEase(Ease.OutBounce);
        copy.MoveYTo(copy.AnchoredPosition.Y - 190, 0.5f);
        // The fade waits 1.2 seconds and lasts 1.5, so the copy lives about 2.7 seconds, well past
        // the scaling (0.7) and the move (0.5). Destroying it on completion keeps copies from
        // piling up under the seat.
        copy.FadeTo(0, 1.5f).SetDelay(1.2f).OnComplete(copy.Destroy);
    }

    public void SetTurboDiceTimer(int DiceNumber, bool IsNewJoiner, float ActionTime, float RemainingTime, Action? OnTimeOut)
    {
        SetActionTimeLayerIsActive(true);
        // Only someone who joins midway needs the dice face set from the given number; for the
        // others it is left untouched.
        if (IsNewJoiner)
            diceController.SetDiceSprite(DiceNumber);
        actionTime.OnStartActionTime(
            () =>
            {
                AppLog.Write(Name ?? nameof(LPlayerBaseController), "Warning");
                // IsMine is read when the warning fires, not when the timer starts. Only the local
                // player's seat plays the sound, though each seat logs the warning.
                if (IsMine)
                    AudioManager.instance?.Play(AUDIO.WARNING);
            },
            () =>
            {
                // Stops the warning sound before the table's handler runs, so it does not carry on
                // into whatever that handler starts. A null handler just ends the clock.
                AudioManager.instance?.Stop(AUDIO.WARNING);
                OnTimeOut?.Invoke();
                AppLog.Write(Name ?? nameof(LPlayerBaseController), "Pawan Selection Time Out");
            },
            ActionTime,
            RemainingTime);
    }
}
