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
    private bool shutDown;

#pragma warning disable IDE1006 // the shared player keeps its established lower-case name
    public static AudioManager? instance { get => ClientHost.Current.Audio; private set => ClientHost.Current.Audio = value; }
#pragma warning restore IDE1006

    private AudioManager(IAudioOutput? output, Action<Action>? postToMain)
    {
        this.output = output;
        if (output is not { IsAvailable: true })
        {
            AppLog.Write(nameof(AudioManager), "no audio device, running silent");
            return;
        }
        if (postToMain == null)
        {
            Load(Synthesise());
            return;
        }
        // The synthesis takes tens of milliseconds: it runs beside the first frames, the upload on the main loop.
        Ready = Task.Run(() =>
        {
            var clips = Synthesise();
            postToMain(() => Load(clips));
        });
    }

    /// <summary>Completes once the clips are synthesised and queued for the main loop.</summary>
    public Task Ready { get; } = Task.CompletedTask;

    private static List<(AUDIO Type, float[] Samples)> Synthesise() =>
        Enum.GetValues<AUDIO>().Select(type => (type, SoundSynth.Generate(type))).ToList();

    private void Load(List<(AUDIO Type, float[] Samples)> clips)
    {
        // A player shut down while its clips were being made takes none of them.
        if (shutDown)
            return;
        foreach (var (type, samples) in clips)
        {
            try
            {
                var sound = output!.Create(samples, SoundSynth.SampleRate);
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

    /// <summary>The first call creates the shared player; later calls keep the first one, so every scene plays through one set of clips.</summary>
    /// <param name="postToMain">With it the clips are synthesised off the main loop; without, at once.</param>
    public static AudioManager Create(IAudioOutput? output, Action<Action>? postToMain = null) =>
        instance ??= new AudioManager(output, postToMain);

    /// <summary>Drops the shared player and its clips (process end, or between tests).</summary>
    public static void Shutdown()
    {
        if (instance == null)
            return;
        instance.shutDown = true;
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
