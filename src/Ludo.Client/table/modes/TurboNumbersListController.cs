using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// A strip of a player's dealt turbo numbers. The short strip (<see cref="HideInactive"/>) shows only the numbers
/// still to come and drops each one once used; the full strip keeps every number, used ones faded. The view-all
/// button swaps one strip for the other. Both slide in from below the screen and out again.
/// </summary>
public sealed class TurboNumbersListController : Image
{
    public const float SlideTime = 0.2f;
    public const float Gap = 12;

    public readonly Button BtnViewAll;
    public readonly Func<TurboNumberItem> NumberItem = static () => new TurboNumberItem();
    public readonly bool HideInactive;
    public TurboNumbersListController? OtherNumberPanel;
    public readonly List<TurboNumberItem> Numbers = [];
    public int CurrentBlinkIndex = -1;

    private readonly View content;
    private readonly int columns;
    private readonly float shownY;

    /// <param name="hideInactive">Short strip: only the numbers not used yet.</param>
    /// <param name="columns">Chips per row; the short strip has one row and clips the rest.</param>
    /// <param name="shownY">Vertical anchor position while shown; hidden is its negation, below the screen.</param>
    public TurboNumbersListController(string name, bool hideInactive, int columns, Vector2 size, float shownY, string viewAllLabel)
        : base(name)
    {
        HideInactive = hideInactive;
        this.columns = Math.Max(1, columns);
        this.shownY = -Math.Abs(shownY);
        Color = Color.FromHex(0x07102A, 200);
        CornerRadius = 30;
        OutlineColor = Color.FromHex(0xFFD23F, 120);
        OutlineThickness = 3;
        // Anchored to the bottom edge with the top edge as pivot: a negative position is on screen, its negation below it.
        Place(new Vector2(0.5f, 1), new Vector2(0, -this.shownY), size, new Vector2(0.5f, 0));
        content = Add(new View("Content") { ClipChildren = true });
        // The window ends after the last whole chip that fits before the "All" button: a chip cut in half read as a
        // different number.
        float step = TurboNumberItem.ChipSize + Gap;
        float room = size.X - 18 - 150;
        float fit = MathF.Max(step, MathF.Floor((room + Gap) / step) * step - Gap);
        content.StretchToParent(18, 10, size.X - 18 - fit, 10);
        BtnViewAll = Add(new Button("BtnViewAll") { Color = Color.FromHex(0xFFD23F), CornerRadius = 22 });
        BtnViewAll.Place(new Vector2(1, 0), new Vector2(-14, 10), new Vector2(122, 60), new Vector2(1, 0));
        BtnViewAll.Add(new Text("Txt", viewAllLabel) { FontSize = 28, Color = Ludo.Client.Board.BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        BtnViewAll.OnClick += OnClickViewAll;
        Active = false;
    }

    public bool IsShown => Active && Math.Abs(AnchoredPosition.Y - shownY) < 0.5f;

    /// <summary>Fills the strip from a dealt list; the short strip takes only the numbers still active.</summary>
    public void SetData(List<DNumbers>? dataList, Action? OnComplete)
    {
        CurrentBlinkIndex = -1;
        ClearItems();
        foreach (var data in dataList ?? [])
        {
            if (data is null || (HideInactive && !data.IsActive))
                continue;
            var item = content.Add(NumberItem());
            item.Init(data);
            Numbers.Add(item);
        }

        Layout();
        OnComplete?.Invoke();
    }

    public void ClearItems()
    {
        AppLog.Write(nameof(TurboNumbersListController), "Clear Numbers");
        foreach (var item in Numbers)
            item.Destroy();
        Numbers.Clear();
    }

    public void BlinkNumber(int index)
    {
        var item = Find(index);
        if (item is null)
        {
            TableTrace.Write(nameof(TurboNumbersListController), $"Index not found:::{index}");
            return;
        }

        item.SetBlink(true);
    }

    public void SetCurrentIndex(int value) => CurrentBlinkIndex = value;

    /// <summary>Slides a strip up into view.</summary>
    public void ShowPanel(TurboNumbersListController? panel)
    {
        if (panel is null)
            return;
        panel.Active = true;
        panel.SetAsLastSibling();
        panel.KillTweens();
        panel.MoveYTo(panel.shownY, SlideTime).SetEase(Ease.OutQuad);
    }

    /// <summary>Slides a strip down out of view.</summary>
    public void HidePanel(TurboNumbersListController? panel)
    {
        if (panel is null)
            return;
        panel.KillTweens();
        panel.MoveYTo(-panel.shownY, SlideTime).SetEase(Ease.InQuad);
    }

    /// <summary>Puts a strip out of view at once (a new table).</summary>
    public void HideAtOnce()
    {
        this.KillTweens();
        AnchoredPosition = AnchoredPosition with { Y = -shownY };
        Active = false;
    }

    /// <summary>A used number fades; the short strip then drops it and closes the gap.</summary>
    public void SetInActiveItem(TurboNumberItem? item)
    {
        if (item is null)
        {
            AppLog.Write(nameof(TurboNumbersListController), "Index not found:::");
            return;
        }

        item.SetState(false, () =>
        {
            if (!HideInactive || item.IsDestroyed)
                return;
            item.Destroy();
            Numbers.Remove(item);
            Layout();
        });
    }

    public void UpdateOnMoveDoneToken(bool IsSkiped)
    {
        foreach (var item in Numbers.Where(n => n.IsBlinking).ToList())
        {
            if (IsSkiped)
                item.SetAsSkiped(true);
            SetInActiveItem(item);
        }
    }

    public void SetSkipedIndex(int index)
    {
        var item = Find(index);
        if (item is null)
        {
            TableTrace.Write(nameof(TurboNumbersListController), $"Index not found:::{index}");
            return;
        }

        item.SetAsSkiped(true);
        SetInActiveItem(item);
    }

    public TurboNumberItem? Find(int index) => Numbers.FirstOrDefault(n => n.Index == index && !n.IsDestroyed);

    private void OnClickViewAll()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        HidePanel(this);
        ShowPanel(OtherNumberPanel);
    }

    private void Layout()
    {
        float step = TurboNumberItem.ChipSize + Gap;
        for (int i = 0; i < Numbers.Count; i++)
        {
            var item = Numbers[i];
            int row = i / columns, col = i % columns;
            item.AnchorMin = item.AnchorMax = new Vector2(0, 0);
            item.Pivot = new Vector2(0, 0);
            item.AnchoredPosition = new Vector2(col * step, row * step);
        }
    }
}
