namespace Ludo.Engine.Platform;

public interface ISound : IDisposable
{
}

public interface IAudioOutput
{
    /// <summary>False without a sound device; the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Mono 32-bit float samples in -1..1.</summary>
    ISound? Create(ReadOnlySpan<float> samples, int sampleRate);

    void Play(ISound sound, float volume = 1f);

    /// <summary>Stops the sound if it is playing; backends that cannot stop a sound leave it to end by itself.</summary>
    void Stop(ISound sound)
    {
    }
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
