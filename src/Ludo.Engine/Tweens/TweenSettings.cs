/*
 * Configures and creates tweens through chained extension methods. The setters are generic over
 * the tween type and return the same instance, so a chain keeps its concrete type. The factory
 * methods pair a getter and setter with the interpolation function for their value kind and add
 * the tween to the manager at once, so settings chained behind them change a tween that is already
 * registered.
 */
using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine;

/// <summary>Fluent set-up of a tween: <c>view.ScaleTo(1, 0.35f).SetEase(Ease.OutBack).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        // Negative, NaN and infinite delays become 0; NaN does so because it fails the first
        // comparison.
        tween.Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        return tween;
    }

    /// <summary><paramref name="loops"/> passes in all (-1 = without end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart)
        where T : Tween
    {
        // A negative count becomes -1 and 0 becomes 1, so -5 runs without end and 0 still plays
        // one pass.
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: killing by it, or unloading it with a scene, stops the tween.</summary>
    public static T SetOwner<T>(this T tween, object? owner)
        where T : Tween
    {
        tween.Owner = owner;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        // Callbacks add up: a second call keeps the first callback, and both run in the order they
        // were added.
        tween.StartCallback += callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.UpdateCallback += callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.CompleteCallback += callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.KillCallback += callback;
        return tween;
    }
}

/// <summary>Interpolation of the value kinds tweens know.</summary>
public static class Lerps
{
    /// <summary>
    /// Not clamped, so an ease that goes past 1 overshoots: from 10 to 20 at t = 1.1 gives 21.
    /// </summary>
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector = static (a, b, t) => a + (b - a) * t;

    /// <summary>Unclamped so an overshooting ease stays smooth; each channel is kept within 0..255.</summary>
    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) => new Color(
        Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    /// <summary>
    /// The float and vector factories hand these sums to their tweens; the colour factory passes
    /// none.
    /// </summary>
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> AddVector = static (a, b) => a + b;

    /// <summary>
    /// The bytes widen to int before the subtraction, so a falling channel gives a negative step
    /// instead of wrapping. From 200 to 250 at t = 1.2 the sum is 260, which the clamp turns into
    /// 255 before the cast.
    /// </summary>
    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}

public static class TweenFactory
{
    public static Tween<float> To(this TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration) =>
        manager.Add(new Tween<float>(getter, setter, end, duration, Lerps.Float, Lerps.AddFloat));

    public static Tween<Vector2> To(this TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        manager.Add(new Tween<Vector2>(getter, setter, end, duration, Lerps.Vector, Lerps.AddVector));

    public static Tween<Color> To(this TweenManager manager, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        manager.Add(new Tween<Color>(getter, setter, end, duration, Lerps.Colour));

    /// <summary>
    /// The sequence is registered while still empty; DelayedCall appends its steps afterwards.
    /// </summary>
    public static Sequence Sequence(this TweenManager manager) => manager.Add(new Sequence());

    /// <summary>A tween that animates nothing and calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(this TweenManager manager, float delay, Action callback) =>
        manager.Sequence().AppendInterval(delay).AppendCallback(callback);
}
