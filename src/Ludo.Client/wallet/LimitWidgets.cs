using System.Globalization;
using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Wallet;

/// <summary>The parts the two deposit-limit dialogs share, so the confirmation looks like the form it confirms.</summary>
internal static class LimitWidgets
{
    /// <summary>A limit's caption on the left and its amount in gold on the right, at <paramref name="top"/>.</summary>
    public static Text Row(View panel, string caption, float top)
    {
        var at = top.ToString(CultureInfo.InvariantCulture);
        var label = LobbyWidgets.Label(panel, "Caption" + at, caption, 40, LobbyStyle.TextDim);
        label.Place(new Vector2(0.5f, 0), new Vector2(-160, top), new Vector2(580, 80), new Vector2(0.5f, 0));
        var value = LobbyWidgets.Label(panel, "Value" + at, string.Empty, 44, LobbyStyle.Gold, TextAlign.Right);
        value.Place(new Vector2(0.5f, 0), new Vector2(290, top), new Vector2(320, 80), new Vector2(0.5f, 0));
        return value;
    }

    /// <summary>The square box ticked to accept the terms, at the left of the line at <paramref name="top"/>.</summary>
    public static Toggle TermsBox(View panel, string name, float top)
    {
        var toggle = panel.Add(new Toggle(name) { Color = Color.FromHex(0x120D33), CornerRadius = 14, OutlineColor = Color.White, OutlineThickness = 3 });
        toggle.Place(new Vector2(0.5f, 0), new Vector2(-400, top), new Vector2(70, 70), new Vector2(0.5f, 0));
        var tick = toggle.Add(new Image("On") { Color = LobbyStyle.GoldDeep, CornerRadius = 10, RaycastTarget = false });
        tick.StretchToParent(12, 12, 12, 12);
        toggle.Graphic = tick;
        return toggle;
    }
}
