/*
 * An in-memory audio device that appends created, played and stopped sounds to separate lists in
 * call order, so a test can check what was requested without hearing it.
 */
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.App;

/// <summary>Records what the sound player asks of the device.</summary>
public sealed class FakeAudioOutput(bool available = true) : IAudioOutput
{
    public sealed class Sound(float[] samples, int sampleRate) : ISound
    {
        public float[] Samples { get; } = samples;
        public int SampleRate { get; } = sampleRate;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    public List<Sound> Created { get; } = [];
    public List<Sound> Played { get; } = [];
    public List<Sound> Stopped { get; } = [];

    public bool IsAvailable => available;

    /// <summary>
    /// Copies the samples, since a span cannot be kept in a field. A sound is returned even when
    /// IsAvailable is false.
    /// </summary>
    public ISound? Create(ReadOnlySpan<float> samples, int sampleRate)
    {
        var sound = new Sound(samples.ToArray(), sampleRate);
        Created.Add(sound);
        return sound;
    }

    /// <summary>
    /// The cast accepts only sounds made by this class. The volume is not recorded.
    /// </summary>
    public void Play(ISound sound, float volume = 1f) => Played.Add((Sound)sound);

    public void Stop(ISound sound) => Stopped.Add((Sound)sound);
}
