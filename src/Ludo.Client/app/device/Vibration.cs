namespace Ludo.Client.App;

/// <summary>Handset vibration. Desktops have no vibrator, so the default layer does nothing but count.</summary>
public interface IVibrator
{
    void Vibrate();
}

public sealed class NoVibrator : IVibrator
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
