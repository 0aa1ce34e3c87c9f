using Ludo.Engine.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Sound through raylib's miniaudio. Opened once; without a device (or with LUDO_NO_AUDIO=1) it is
/// silent: <see cref="IsAvailable"/> is false and <see cref="Create"/> returns null.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 192000;

    /// <summary>Longest clip accepted, in seconds: the game's clips are short, a runaway buffer is a fault.</summary>
    public const int MaxSeconds = 60;

    private readonly List<RaylibSound> sounds = [];
    private bool open;

    private RaylibAudio(bool open) => this.open = open;

    public bool IsAvailable => open;

    /// <summary>Opens the device unless <paramref name="enabled"/> is false; a missing device is logged, not thrown.</summary>
    public static RaylibAudio Open(bool enabled)
    {
        if (!enabled)
            return new RaylibAudio(false);
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudio(true);
        DesktopLog.Write("no audio device, running silent");
        return new RaylibAudio(false);
    }

    public ISound? Create(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (!open)
            return null;
        if (samples.IsEmpty || sampleRate < MinSampleRate || sampleRate > MaxSampleRate || samples.Length > (long)sampleRate * MaxSeconds)
        {
            DesktopLog.Write($"sound refused: {samples.Length} samples at {sampleRate} Hz");
            return null;
        }
        var clean = new float[samples.Length];
        for (var i = 0; i < clean.Length; i++)
        {
            var s = samples[i];
            clean[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        Sound sound;
        fixed (float* p = clean)
        {
            // The sound converts and copies the samples into its own buffer, so the pin can end here.
            var wave = new Wave { SampleCount = (uint)clean.Length, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            DesktopLog.Write("the audio device refused a sound");
            return null;
        }
        var result = new RaylibSound(this, sound);
        sounds.Add(result);
        return result;
    }

    public void Play(ISound sound, float volume = 1f)
    {
        if (!open || sound is not RaylibSound { IsLoaded: true } s)
            return;
        Raylib.SetSoundVolume(s.Handle, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        // PlaySound on a playing sound rewinds it: a repeat starts from the beginning.
        Raylib.PlaySound(s.Handle);
    }

    public void Stop(ISound sound)
    {
        if (open && sound is RaylibSound { IsLoaded: true } s)
            Raylib.StopSound(s.Handle);
    }

    internal void Forget(RaylibSound sound) => sounds.Remove(sound);

    internal bool IsOpen => open;

    public void Dispose()
    {
        if (!open)
            return;
        foreach (var sound in sounds.ToArray())
            sound.Dispose();
        sounds.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }
}

public sealed class RaylibSound : ISound
{
    private readonly RaylibAudio owner;
    private Sound handle;

    internal RaylibSound(RaylibAudio owner, Sound handle)
    {
        this.owner = owner;
        this.handle = handle;
    }

    internal Sound Handle => handle;

    internal bool IsLoaded => owner.IsOpen && handle.FrameCount != 0;

    public void Dispose()
    {
        if (handle.FrameCount == 0)
            return;
        if (owner.IsOpen)
            Raylib.UnloadSound(handle);
        handle = default;
        owner.Forget(this);
    }
}
