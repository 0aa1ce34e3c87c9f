using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Table;

/// <summary>
/// The ready button of a private table, shown for the own seat once the server enables it. A tap asks for the
/// opposite state; the button changes only when the server's answer for the own seat comes back.
/// </summary>
public sealed class ButtonReady : Button
{
    public const string TEXT_READY = "Press To Play Game!";
    public const string TEXT_CANCEL = "Cancel To Play";

    public static readonly Color ReadyColour = Color.FromHex(0x22A35A);
    public static readonly Color CancelColour = Color.FromHex(0xD23B4B);

    private readonly Text label;

    public ButtonReady()
        : base("BtnReady")
    {
        CornerRadius = 60;
        OutlineColor = Color.FromHex(0xFFFFFF, 120);
        OutlineThickness = 4;
        label = Add(new Text("TxtReady", TEXT_READY)
        {
            FontSize = 46,
            Color = Color.White,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            RaycastTarget = false,
        });
        label.StretchToParent();
        Active = false;
        SetIsReady(false);
    }

    /// <summary>The state the server last confirmed.</summary>
    public bool IsReady { get; private set; }

    public string Caption => label.Content;

    /// <summary>Whether the pulse runs (it runs while the button asks to be pressed).</summary>
    public bool IsPulsing { get; private set; }

    /// <summary>Shows or hides the button; a shown button starts not ready, a hidden one stops its pulse.</summary>
    public new void SetActive(bool value)
    {
        Active = value;
        if (value)
            SetIsReady(false);
        else
            StopPulse();
    }

    public void SetIsReady(bool value)
    {
        IsReady = value;
        label.Content = value ? TEXT_CANCEL : TEXT_READY;
        Color = value ? CancelColour : ReadyColour;
        if (value || !Active)
            StopPulse();
        else
            StartPulse();
    }

    private void StartPulse()
    {
        StopPulse();
        IsPulsing = true;
        this.ScaleTo(1.07f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private void StopPulse()
    {
        IsPulsing = false;
        this.KillTweens();
        Scale = Vector2.One;
    }
}
