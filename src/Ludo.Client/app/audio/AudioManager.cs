using Ludo.Engine.Platform;

namespace Ludo.Client.App;

/// <summary>
/// The sound player: every <see cref="AUDIO"/> clip is synthesised once at start and played through the
/// backend's audio output. Without an audio device the game runs silent; the stored sound setting is
/// read on every play so the settings toggle takes effect at once.
/// </summary>
public sealed class AudioManager
{
    private readonly IAudioOutput? output;
    private readonly Dictionary<AUDIO, ISound> sounds = [];

#pragma warning disable IDE1006 // the design's name for the shared player
    public static AudioManager? instance { get; private set; }
#pragma warning restore IDE1006

    private AudioManager(IAudioOutput? output)
    {
        this.output = output;
        if (output is not { IsAvailable: true })
        {
            AppLog.Write(nameof(AudioManager), "no audio device, running silent");
            return;
        }
        foreach (var type in Enum.GetValues<AUDIO>())
        {
            try
            {
                var sound = output.Create(SoundSynth.Generate(type), SoundSynth.SampleRate);
                if (sound != null)
                    sounds[type] = sound;
            }
            catch (Exception e)
            {
                AppLog.Write(nameof(AudioManager), $"{type} not created: {e.Message}");
            }
        }
    }

    /// <summary>Number of clips the device accepted; 0 when silent.</summary>
    public int LoadedCount => sounds.Count;

    /// <summary>The first call creates the shared player; later calls keep the first one, as the design asks.</summary>
    public static AudioManager Create(IAudioOutput? output) => instance ??= new AudioManager(output);

    /// <summary>Drops the shared player and its clips (process end, or between tests).</summary>
    public static void Shutdown()
    {
        if (instance == null)
            return;
        foreach (var sound in instance.sounds.Values)
            sound.Dispose();
        instance.sounds.Clear();
        instance = null;
    }

    public void Play(AUDIO audioType)
    {
        if (!PreferenceManager.GetAudioStatus() || output == null || !sounds.TryGetValue(audioType, out var sound))
            return;
        try
        {
            // The backend restarts a clip that is still playing, so a rapid repeat starts from the beginning.
            output.Play(sound);
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(AudioManager), $"{audioType} not played: {e.Message}");
        }
    }

    /// <summary>Stops the clip whatever the sound setting says.</summary>
    public void Stop(AUDIO audioType)
    {
        if (output == null || !sounds.TryGetValue(audioType, out var sound))
            return;
        try
        {
            output.Stop(sound);
        }
        catch (Exception e)
        {
            AppLog.Write(nameof(AudioManager), $"{audioType} not stopped: {e.Message}");
        }
    }
}
