/*
 * Tests the synthesised sounds and the player that loads and plays them. The first test checks the
 * samples of each AUDIO value directly; the rest give AudioManager a fake output that records the
 * clips created, played and stopped. The player is a shared static instance, so Shutdown runs
 * before and after each test, and a new preference store resets the sound setting.
 */
using Ludo.Client.App;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.App;

public sealed class AudioManagerTests : IDisposable
{
    public AudioManagerTests()
    {
        AudioManager.Shutdown();
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
    }

    public void Dispose() => AudioManager.Shutdown();

    [Fact]
    public void EverySound_IsSynthesised_Audible_InRange_AndDistinct()
    {
        var seen = new HashSet<string>();
        foreach (var type in Enum.GetValues<AUDIO>())
        {
            var samples = SoundSynth.Generate(type);
            // For one channel, these limits are a hundredth of a second and two seconds of sound.
            Assert.InRange(samples.Length, SoundSynth.SampleRate / 100, SoundSynth.SampleRate * 2);
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(samples.Max(MathF.Abs) > 0.05f, $"{type} is silent");
            // Ends near zero so the clip does not click when it stops.
            Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"{type} ends abruptly");
            // A HashSet compares arrays by reference, so the raw sample bytes are turned into text
            // to compare them by content.
            Assert.True(seen.Add(Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()))), $"{type} duplicates another sound");
        }
    }

    [Fact]
    public void Play_HonoursTheStoredSetting_StopAlwaysStops()
    {
        var output = new FakeAudioOutput();
        var player = AudioManager.Create(output);
        Assert.Equal(Enum.GetValues<AUDIO>().Length, output.Created.Count);

        PreferenceManager.SetAudioStatus(EnableStatus.DISABLE);
        player.Play(AUDIO.DICE_ROLL);
        Assert.Empty(output.Played);
        // Stop must reach the output even with sound disabled, or a sound already playing when the
        // setting changed could not be ended.
        player.Stop(AUDIO.WARNING);
        Assert.Single(output.Stopped);

        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        player.Play(AUDIO.DICE_ROLL);
        player.Play(AUDIO.CLOCK_TICK);
        // 99 is not a defined sound. It must be ignored without an exception, so the count stays
        // at two.
        player.Play((AUDIO)99);
        Assert.Equal(2, output.Played.Count);
        Assert.NotSame(output.Played[0], output.Played[1]);
    }

    [Fact]
    public async Task OffLoopSynthesis_LoadsTheClipsOnlyWhenTheMainLoopRunsThem()
    {
        var output = new FakeAudioOutput();
        var posted = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var player = AudioManager.Create(output, posted.Enqueue);

        await player.Ready.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // Ready means that synthesis has finished, not that clips are loaded. Loading waits in the
        // posted actions until the loop below runs them, as the main loop would.
        Assert.Equal(0, player.LoadedCount);
        while (posted.TryDequeue(out var action))
            action();
        Assert.Equal(Enum.GetValues<AUDIO>().Length, player.LoadedCount);
    }

    [Fact]
    public void WithoutDevice_RunsSilent_AndKeepsTheFirstInstance()
    {
        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        var silent = new FakeAudioOutput(available: false);
        var first = AudioManager.Create(silent);
        // The second output is available, yet Create returns the existing silent player and does
        // not switch to it.
        var second = AudioManager.Create(new FakeAudioOutput());

        // Neither call may throw when there is no device and no clip has been loaded.
        first.Play(AUDIO.TURN);
        first.Stop(AUDIO.TURN);

        Assert.Same(first, second);
        Assert.Same(first, AudioManager.instance);
        Assert.Empty(silent.Created);
        Assert.Equal(0, first.LoadedCount);
    }
}
