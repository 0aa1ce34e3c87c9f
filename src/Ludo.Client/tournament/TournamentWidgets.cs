/*
 * Builds the pieces the tournament views have in common: colours, placed labels, tab toggles,
 * lists, title buttons and the no-data text. The builders add the new view to the parent they are
 * given, set its look and place, and return it; behaviour such as click handlers, row binding and
 * showing the no-data text is left to the caller. Two shortcuts open the rules and the video
 * through LobbyDialogs. The class keeps no state besides its fixed colours.
 */
using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Tournament;

/// <summary>Builders the tournament screens share: the blue and red row art, labels placed in one call, lists.</summary>
internal static class TournamentWidgets
{
    public static readonly Color Blue = Color.FromHex(0x2F6FD6);
    public static readonly Color BlueDeep = Color.FromHex(0x1B4593);
    public static readonly Color Red = Color.FromHex(0xC8323E);
    public static readonly Color RedDeep = Color.FromHex(0x84202A);
    /// <summary>
    /// MarkTab switches a tab's label between this colour and Unselected, which is also the one a
    /// new tab starts with.
    /// </summary>
    public static readonly Color Selected = Color.FromHex(0xE53935);
    public static readonly Color Unselected = Color.FromHex(0x111111);
    public static readonly Color Self = Color.FromHex(0x2E7D32);
    public static readonly Color Others = Color.FromHex(0x2B2468);

    public static Text Label(View parent, string name, string text, float size, Color color, TextAlign align, Vector2 anchor, Vector2 position, Vector2 box, Vector2? pivot = null)
    {
        var label = LobbyWidgets.Label(parent, name, text, size, color, align);
        label.Place(anchor, position, box, pivot);
        return label;
    }

    /// <summary>A tab toggle whose label turns red when chosen and black otherwise.</summary>
    public static Toggle Tab(View parent, string name, string caption, float x, float width, ToggleGroup group)
    {
        var toggle = parent.Add(new Toggle(name) { Color = Color.FromHex(0xEDE7F6), CornerRadius = 40 });
        toggle.Place(new Vector2(0.5f, 0), new Vector2(x, 180), new Vector2(width, 90), new Vector2(0.5f, 0));
        // The gold face is the toggle's Graphic. It ignores raycasts so that taps reach the toggle
        // itself, and it is added before the label so that the caption is not covered.
        var face = toggle.Add(new Image("On") { Color = LobbyStyle.Gold, CornerRadius = 40, RaycastTarget = false });
        face.StretchToParent(4, 4, 4, 4);
        toggle.Graphic = face;
        LobbyWidgets.Label(toggle, "Label", caption, 40, Unselected, TextAlign.Center).StretchToParent();
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// Finds the label by the name Tab gives it, so the two strings must stay equal; without such a
    /// child nothing happens. The colour does not follow the toggle by itself: call this for the
    /// tab that was left as well as for the chosen one.
    /// </summary>
    public static void MarkTab(Toggle toggle, bool chosen)
    {
        if (toggle.Find("Label") is Text label)
            label.Color = chosen ? Selected : Unselected;
    }

    /// <summary>A list that makes a row holder per visible item and fills it by index.</summary>
    public static RecyclingList List(View parent, string name, float top, float height, float itemHeight)
    {
        // Only look and spacing are set here. The caller supplies CreateItem and BindItem, and
        // needs both in place before it gives the list a count.
        var list = parent.Add(new RecyclingList(name) { ItemHeight = itemHeight, Spacing = 16, PaddingTop = 10, PaddingBottom = 10, ClipChildren = true, Color = Color.FromHex(0x000000, 50), CornerRadius = 24 });
        list.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(940, height), new Vector2(0.5f, 0));
        return list;
    }

    /// <summary>The rules and video buttons at the right of a tournament dialog's title.</summary>
    public static (Button Rules, Button Video) RulesAndVideo(View panel)
    {
        var rules = LobbyWidgets.GlyphButton(panel, "BtnRules", "info", Color.FromHex(0x3A2E8C), Color.White, 100);
        // Measured from the right edge, the rules button covers 30 to 130 and the video button 140
        // to 240, which leaves a gap of 10.
        rules.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(100, 100), new Vector2(1, 0));
        var video = LobbyWidgets.GlyphButton(panel, "BtnVideo", "play", Color.FromHex(0x3A2E8C), Color.White, 100);
        video.Place(new Vector2(1, 0), new Vector2(-140, 30), new Vector2(100, 100), new Vector2(1, 0));
        return (rules, video);
    }

    /// <summary>The game rules of the tournament mode.</summary>
    public static void ShowRules() => LobbyDialogs.Open(LobbyDialogs.GameRule, Ludo.Rules.GameMode.TOURNAMENT);

    /// <summary>The tournament video of the contact data.</summary>
    public static void PlayVideo() => LobbyDialogs.Open(LobbyDialogs.VideoPlayer, App.PreferenceManager.GetContactUsData().TournamentVideoUrl);

    /// <summary>
    /// Centred in the parent and hidden at first, so that it does not show before an answer has
    /// come; the caller turns it on. The text may be empty here and set later, as the leaderboard
    /// does.
    /// </summary>
    public static Text NoData(View parent, string text)
    {
        var label = LobbyWidgets.Label(parent, "TxtNoData", text, 42, LobbyStyle.TextDim, TextAlign.Center);
        label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        label.Wrap = true;
        label.SetActive(false);
        return label;
    }
}
