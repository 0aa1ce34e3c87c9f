using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Desktop;

/// <summary>
/// Tab and Shift+Tab move through the buttons, boxes and fields a tap could reach now (those not covered by a dialog),
/// top to bottom; a gold ring shows where, and Enter or Space presses it. A tap anywhere ends the keyboard walk.
/// </summary>
public sealed class FocusRing
{
    private readonly GameHost host;
    private Image? ring;

    public FocusRing(GameHost host) => this.host = host;

    /// <summary>The control the ring is on; null when the keyboard walk is not under way.</summary>
    public View? Current { get; private set; }

    /// <summary>Runs once a frame, after input.</summary>
    public void Poll()
    {
        var input = host.Input;
        if (input.PointerPressed)
            Clear();
        if (Current is { } current && (current.IsDestroyed || !current.ActiveInHierarchy))
            Clear();
        if (input.KeysPressed.Contains(Key.Tab))
            Step(input.Modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
        else if (Current is (Button or Toggle) and var pressed && (input.KeysPressed.Contains(Key.Enter) || input.KeysPressed.Contains(Key.Space)))
            Press(pressed);
        Follow();
    }

    /// <summary>What Tab walks through now, in reading order.</summary>
    public List<View> Reachable()
    {
        var found = new List<View>();
        foreach (var view in host.Canvas.Descendants<View>())
        {
            bool control = view switch
            {
                Button b => b.Interactable,
                Toggle t => t.Interactable,
                InputField => true,
                _ => false,
            };
            if (!control || !view.ActiveInHierarchy || view == ring)
                continue;
            var rect = view.WorldRect;
            if (rect.Width <= 0 || rect.Height <= 0)
                continue;
            // Only what a tap on its centre would reach: a control under a dialog is not offered. One scrolled out of
            // its list counts when the list itself is reachable, and Tab scrolls it into view.
            var scroll = ScrollOf(view);
            if (scroll is not null && !scroll.WorldRect.Contains(rect.Center))
            {
                if (Within(host.Events.HitTest(scroll.WorldRect.Center), scroll))
                    found.Add(view);
            }
            else if (Within(host.Events.HitTest(rect.Center), view))
            {
                found.Add(view);
            }
        }

        found.Sort((a, b) =>
        {
            var ra = a.WorldRect;
            var rb = b.WorldRect;
            // Controls on one line (their middles within half a height) go left to right.
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) < MathF.Min(ra.Height, rb.Height) / 2)
                return ra.X.CompareTo(rb.X);
            return ra.Center.Y.CompareTo(rb.Center.Y);
        });
        return found;
    }

    private void Step(int direction)
    {
        var reachable = Reachable();
        if (reachable.Count == 0)
        {
            Clear();
            return;
        }
        int at = Current is null ? -1 : reachable.IndexOf(Current);
        int next = at < 0 ? (direction > 0 ? 0 : reachable.Count - 1) : (at + direction + reachable.Count) % reachable.Count;
        Current = reachable[next];
        ScrollOf(Current)?.ScrollIntoView(Current);
        // A field takes the typing; a button keeps the game's own keys away while the ring is on it.
        host.Events.SetFocus(Current);
    }

    private static ScrollView? ScrollOf(View view)
    {
        for (var v = view.Parent; v is not null; v = v.Parent)
        {
            if (v is ScrollView scroll)
                return scroll;
        }
        return null;
    }

    private static bool Within(View? hit, View ancestor)
    {
        for (var v = hit; v is not null; v = v.Parent)
        {
            if (v == ancestor)
                return true;
        }
        return false;
    }

    private static void Press(View control)
    {
        if (control is Button button)
            button.Click();
        else if (control is Toggle toggle)
            toggle.IsOn = !toggle.IsOn;
    }

    private void Clear()
    {
        if (Current is not null && host.Events.Focused == Current && Current is not InputField)
            host.Events.SetFocus(null);
        Current = null;
    }

    private void Follow()
    {
        if (Current is null)
        {
            if (ring is not null)
                ring.Active = false;
            return;
        }
        if (ring is { IsDestroyed: true })
            ring = null;
        // A near-clear fill: an image with nothing to fill draws no outline either.
        ring ??= host.Canvas.Add(new Image("FocusRing") { Color = new Color(255, 255, 255, 1), OutlineColor = new Color(255, 200, 61), OutlineThickness = 6, CornerRadius = 18, RaycastTarget = false });
        var rect = Current.WorldRect;
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        ring.AnchoredPosition = new Vector2(rect.X - 8, rect.Y - 8);
        ring.SizeDelta = new Vector2(rect.Width + 16, rect.Height + 16);
        ring.SetAsLastSibling();
        ring.Active = true;
    }
}
