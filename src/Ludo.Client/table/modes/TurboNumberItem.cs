/*
 * Keeps one dealt number's state and shows it through two separate animations: a fade on the
 * background image and a looping pulse on the scale of the whole chip. Init copies the record and
 * then applies its used and skipped flags through the same setters that later changes use. Marking
 * a chip inactive also ends its blink, while blinking leaves the active flag alone.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Table.Modes;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>One dealt number on a turbo strip: a numbered chip that pulses while it is this turn's number, fades once used, and is struck through when a skipped turn lost it.</summary>
public sealed class TurboNumberItem : View
{
    public const float ChipSize = 72;
    public const float InactiveAlpha = 0.5f;
    public const float FadeTime = 0.1f;
    public const float PulseScale = 1.05f;
    public const float PulseTime = 0.2f;

    public static readonly Color IdleColor = Color.White;
    public static readonly Color BlinkColor = Color.FromHex(0xFFD23F);

    public readonly Image ImgBg;
    public readonly View SkipedPanel;
    public readonly Text txtValue;
    private int _Index;
    private int _number;
    private bool _blinking;
    /// <summary>
    /// Held so that SetBlink can stop the endless pulse; null while the chip is not blinking.
    /// </summary>
    private Tween? pulse;

    public TurboNumberItem()
        : base("TurboNumberItem")
    {
        SizeDelta = new Vector2(ChipSize);
        ImgBg = Add(new Image("ImgBg") { Color = IdleColor, CornerRadius = 18, OutlineColor = Color.FromHex(0x0B1430, 90), OutlineThickness = 3, RaycastTarget = false });
        ImgBg.StretchToParent();
        txtValue = ImgBg.Add(new Text("TxtValue") { FontSize = 44, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtValue.StretchToParent();
        // A sibling of ImgBg rather than its child, so the strike is not part of what SetState
        // fades.
        SkipedPanel = Add(new View("SkipedPanel"));
        SkipedPanel.StretchToParent();
        var slash = SkipedPanel.Add(new Image("Slash") { Color = Color.FromHex(0xFF5A5A), CornerRadius = 3, RaycastTarget = false });
        // 72 * 1.1 = 79.2 long; turned by 45 degrees it spans about 56 each way, inside the 72
        // chip.
        slash.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(ChipSize * 1.1f, 7));
        slash.Rotation = -45;
        SkipedPanel.Active = false;
    }

    /// <summary>
    /// TurboNumbersListController.Find matches chips on this, not on Value.
    /// </summary>
    public int Index => _Index;

    public int Value => _number;

    public bool IsBlinking => _blinking;

    /// <summary>
    /// Changes as soon as SetState is called, before the fade has finished.
    /// </summary>
    public bool IsItemActive { get; private set; } = true;

    public bool IsSkiped => SkipedPanel.Active;

    /// <summary>
    /// The record must not be null; it is read without a check.
    /// </summary>
    public void Init(DNumbers data)
    {
        Active = true;
        txtValue.Content = data.Number.ToString(CultureInfo.InvariantCulture);
        _Index = data.Index;
        _number = data.Number;
        SetState(data.IsActive);
        SetAsSkiped(data.IsSkip);
    }

    /// <summary>An inactive (used) chip stops blinking and fades to half; an active one back to full.</summary>
    public void SetState(bool value, Action? OnFade = null)
    {
        IsItemActive = value;
        if (!value)
            SetBlink(false);
        // Drops a fade still running, so two fades never pull the alpha in opposite directions.
        ImgBg.KillTweens();
        // OnFade runs after fades in either direction; the short strip uses it to remove a chip
        // only once it has faded.
        ImgBg.FadeTo(value ? 1 : InactiveAlpha, FadeTime).OnComplete(() => OnFade?.Invoke());
    }

    public void SetAsSkiped(bool value) => SkipedPanel.Active = value;

    public void SetBlink(bool value)
    {
        _blinking = value;
        pulse?.Kill();
        pulse = null;
        // A killed pulse can stop anywhere between 1 and 1.05, so the scale is reset before a new
        // one starts from it.
        Scale = Vector2.One;
        ImgBg.Color = value ? BlinkColor : IdleColor;
        if (value)
            pulse = this.ScaleTo(PulseScale, PulseTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
