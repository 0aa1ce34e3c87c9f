/*
 * Builds tweens that animate the position, scale, rotation, alpha, size, colour or fill of a view,
 * and hands them to the view's host to run. Each extension method wraps one property in a getter
 * and setter pair, adds the end value, duration and interpolation functions, and passes the tween
 * to Start. Start tags it with the view and adds it to the host's tween collection. KillTweens and
 * IsTweening later query the host's collection by that same view.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>Tweens of a view's own properties. Each tween targets the view, so killing the view's tweens or destroying it stops them.</summary>
public static class ViewTweens
{
    public static Tween<Vector2> MoveTo(this View view, Vector2 position, float duration) =>
        Start(view, new Tween<Vector2>(() => view.AnchoredPosition, v => view.AnchoredPosition = v, position, duration, Lerps.Vector, Lerps.AddVector));

    /// <summary>
    /// The setter rereads the position on each write and replaces X alone, so a MoveYTo running on
    /// the same view keeps its Y.
    /// </summary>
    public static Tween<float> MoveXTo(this View view, float x, float duration) =>
        Start(view, new Tween<float>(() => view.AnchoredPosition.X, v => view.AnchoredPosition = view.AnchoredPosition with { X = v }, x, duration, Lerps.Float, Lerps.AddFloat));

    public static Tween<float> MoveYTo(this View view, float y, float duration) =>
        Start(view, new Tween<float>(() => view.AnchoredPosition.Y, v => view.AnchoredPosition = view.AnchoredPosition with { Y = v }, y, duration, Lerps.Float, Lerps.AddFloat));

    public static Tween<Vector2> ScaleTo(this View view, Vector2 scale, float duration) =>
        Start(view, new Tween<Vector2>(() => view.Scale, v => view.Scale = v, scale, duration, Lerps.Vector, Lerps.AddVector));

    /// <summary>
    /// Uniform scale: 0.5 becomes the vector (0.5, 0.5).
    /// </summary>
    public static Tween<Vector2> ScaleTo(this View view, float scale, float duration) => view.ScaleTo(new Vector2(scale), duration);

    /// <summary>
    /// The angle is passed as a plain float with no wrap-around here: from 350 to 10 is a change of
    /// -340, not +20.
    /// </summary>
    public static Tween<float> RotateTo(this View view, float degrees, float duration) =>
        Start(view, new Tween<float>(() => view.Rotation, v => view.Rotation = v, degrees, duration, Lerps.Float, Lerps.AddFloat));

    /// <summary>Animates the view's alpha, which multiplies into its whole subtree.</summary>
    public static Tween<float> FadeTo(this View view, float alpha, float duration) =>
        Start(view, new Tween<float>(() => view.Alpha, v => view.Alpha = Math.Clamp(v, 0, 1), alpha, duration, Lerps.Float, Lerps.AddFloat));

    public static Tween<Vector2> SizeTo(this View view, Vector2 size, float duration) =>
        Start(view, new Tween<Vector2>(() => view.Size, v => view.Size = v, size, duration, Lerps.Vector, Lerps.AddVector));

    /// <summary>
    /// Unlike the float and vector tweens, colour tweens are given no add function.
    /// </summary>
    public static Tween<Color> ColorTo(this Image image, Color color, float duration) =>
        Start(image, new Tween<Color>(() => image.Color, v => image.Color = v, color, duration, Lerps.Colour));

    public static Tween<Color> ColorTo(this Text text, Color color, float duration) =>
        Start(text, new Tween<Color>(() => text.Color, v => text.Color = v, color, duration, Lerps.Colour));

    public static Tween<float> FillTo(this Image image, float amount, float duration) =>
        Start(image, new Tween<float>(() => image.FillAmount, v => image.FillAmount = v, amount, duration, Lerps.Float, Lerps.AddFloat));

    /// <summary>Kills the view's running tweens; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this View view, bool complete = false) =>
        view.HostOrCurrent?.Tweens.Kill(view, complete) ?? 0;

    /// <summary>
    /// Without a host the answer is false.
    /// </summary>
    public static bool IsTweening(this View view) => view.HostOrCurrent?.Tweens.IsTweening(view) ?? false;

    /// <summary>
    /// Generic so that callers get back their concrete tween type and can keep configuring it.
    /// </summary>
    private static T Start<T>(View view, T tween)
        where T : Tween
    {
        // Set before the tween is added, because the host's collection is asked for tweens by
        // view.
        tween.Target = view;
        if (view.HostOrCurrent is { } host)
            host.Tweens.Add(tween);
        else
            Log.Warning($"Tween on {view} has no host to run it");
        // Returned even when no host took it, so callers can chain without a null check.
        return tween;
    }
}
