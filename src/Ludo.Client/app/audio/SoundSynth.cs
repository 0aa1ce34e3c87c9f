/*
 * Turns each AUDIO member into an array of mono float samples. Generate picks a recipe, Render
 * allocates the array and hands it to the recipe wrapped in a Buffer, and the recipe adds its
 * voices with Tone, Bell and Noise before Render limits the mix. Times are in seconds and become
 * sample indexes only inside Buffer. Nothing mutable is held between calls, which lets
 * AudioManager run the synthesis on a worker thread.
 */
namespace Ludo.Client.App;

/// <summary>
/// Builds every game sound from a few oscillators and noise at start, so the game ships no audio files.
/// The results are deterministic: the noise source is seeded per sound.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// AudioManager passes this rate to the output along with the samples, and sample counts and
    /// pitch steps here derive from it, so the two stay in agreement when it changes.
    /// </summary>
    public const int SampleRate = 44_100;

    private enum Wave
    {
        Sine,
        Triangle,
        Square,
    }

    public static float[] Generate(AUDIO sound) => sound switch
    {
        AUDIO.COLLECT_REWARD => Arpeggio([1046.5, 1318.5, 1568.0, 2093.0], 0.09, 0.35, 0.5f),
        AUDIO.BUTTON_CLICK => Click(),
        AUDIO.DIALOG_OPEN => Render(0.18, b => b.Tone(0, 0.18, 320, 880, Wave.Sine, 0.3f, 0.02, 0.12)),
        AUDIO.DICE_ROLL => DiceRattle(),
        AUDIO.MOVE_PAWN => Render(0.08, b => b.Tone(0, 0.08, 620, 420, Wave.Triangle, 0.55f, 0.003, 0.06)),
        AUDIO.OPEN_PAWN => Render(0.16, b => b.Tone(0, 0.16, 420, 1050, Wave.Triangle, 0.5f, 0.005, 0.1)),
        AUDIO.BITE_PAWN => Capture(),
        AUDIO.SAFE_PLACE => Render(0.4, b =>
        {
            b.Bell(0, 0.3, 880, 0.35f);
            b.Bell(0.1, 0.3, 1318.5, 0.3f);
        }),
        AUDIO.PAWN_AT_WIN_BOX => Arpeggio([784.0, 987.8, 1174.7], 0.1, 0.4, 0.45f),
        AUDIO.WIN_PLAYER => Fanfare(),
        AUDIO.WARNING => Render(0.6, b =>
        {
            // Four beeps start 0.15 s apart and last 0.12 s, alternating 880 and 660 Hz; the last
            // ends at 0.57 s, inside the 0.6 s clip.
            for (var i = 0; i < 4; i++)
                b.Tone(i * 0.15, 0.12, i % 2 == 0 ? 880 : 660, i % 2 == 0 ? 880 : 660, Wave.Square, 0.22f, 0.005, 0.03);
        }),
        AUDIO.TURN => Render(0.5, b => b.Bell(0, 0.5, 1174.7, 0.5f)),
        AUDIO.CLOCK_TICK => Render(0.03, b =>
        {
            b.Tone(0, 0.03, 3200, 2800, Wave.Sine, 0.35f, 0.001, 0.02);
            b.Noise(0, 0.015, 0.15f, 12, 0.2);
        }),
        AUDIO.GAME_START_BEEP => Render(0.25, b => b.Tone(0, 0.25, 1000, 1000, Wave.Square, 0.25f, 0.005, 0.08)),
        AUDIO.LETS_PLAY => Render(0.45, b =>
        {
            b.Tone(0, 0.18, 659.3, 659.3, Wave.Triangle, 0.45f, 0.01, 0.06);
            b.Tone(0.2, 0.25, 987.8, 987.8, Wave.Triangle, 0.45f, 0.01, 0.15);
        }),
        AUDIO.SEARCHING_PLAYER => Render(1.6, b =>
        {
            for (var i = 0; i < 2; i++)
                b.Bell(i * 0.8, 0.75, 1480, 0.3f);
        }),
        AUDIO.COLLECT_BET => Render(0.35, b =>
        {
            b.Bell(0, 0.18, 2093, 0.3f);
            b.Bell(0, 0.18, 3136, 0.18f);
            b.Bell(0.12, 0.22, 2349.3, 0.3f);
            b.Bell(0.12, 0.22, 3520, 0.18f);
        }),
        AUDIO.BEEP => Render(0.15, b => b.Tone(0, 0.15, 800, 800, Wave.Sine, 0.45f, 0.005, 0.05)),
        AUDIO.EXTRA_ROLL => Arpeggio([523.3, 784.0, 1046.5], 0.07, 0.2, 0.45f),
        _ => [],
    };

    private static float[] Click() => Render(0.04, b =>
    {
        b.Tone(0, 0.04, 1900, 1200, Wave.Sine, 0.5f, 0.001, 0.03);
        b.Noise(0, 0.01, 0.2f, 1, 0.3);
    });

    // A handful of hard knocks at uneven gaps, like a die tumbling on wood.
    private static float[] DiceRattle()
    {
        // Fixed seed, and each knock draws its pitch first and its gap second; reordering the
        // draws changes the whole rattle.
        var random = new Random(3);
        return Render(0.6, b =>
        {
            var t = 0.0;
            // Gaps run from 35 to 95 ms, so the number of knocks follows from the draws. The last
            // one starts before 0.5 s and ends by 0.535 s, which the 0.6 s clip covers.
            for (var i = 0; t < 0.5; i++)
            {
                var pitch = 900 + random.Next(0, 700);
                b.Tone(t, 0.035, pitch, pitch * 0.7, Wave.Triangle, 0.4f * (1 - (float)t), 0.001, 0.025);
                // The seed moves with the knock number so that knocks don't repeat the same noise
                // burst.
                b.Noise(t, 0.02, 0.25f * (1 - (float)t), 20 + i, 0.5);
                t += 0.035 + random.NextDouble() * 0.06;
            }
        });
    }

    private static float[] Capture() => Render(0.38, b =>
    {
        b.Tone(0, 0.35, 900, 140, Wave.Square, 0.25f, 0.003, 0.1);
        b.Noise(0, 0.12, 0.2f, 7, 0.6);
    });

    private static float[] Fanfare() => Render(1.3, b =>
    {
        double[] notes = [523.3, 659.3, 784.0, 1046.5];
        for (var i = 0; i < notes.Length; i++)
        {
            // The first three notes last 0.16 s against a 0.17 s step, leaving a 10 ms gap; the
            // fourth starts at 0.51 s and rings until 1.21 s.
            var length = i == notes.Length - 1 ? 0.7 : 0.16;
            b.Tone(i * 0.17, length, notes[i], notes[i], Wave.Triangle, 0.35f, 0.01, length * 0.5);
            b.Tone(i * 0.17, length, notes[i] * 2, notes[i] * 2, Wave.Sine, 0.12f, 0.01, length * 0.5);
        }
    });

    /// <summary>
    /// The clip spans the last note's start plus its tail: four notes at step 0.09 with tail 0.35
    /// give 0.27 + 0.35 = 0.62 s. Notes overlap whenever the tail is longer than the step.
    /// </summary>
    private static float[] Arpeggio(double[] notes, double step, double tail, float volume) =>
        Render(step * (notes.Length - 1) + tail, b =>
        {
            for (var i = 0; i < notes.Length; i++)
                b.Bell(i * step, tail, notes[i], volume);
        });

    private static float[] Render(double seconds, Action<Buffer> compose)
    {
        var buffer = new Buffer(new float[(int)Math.Ceiling(seconds * SampleRate)]);
        // Buffer is a struct passed by value, but the copy refers to the same array, so the voices
        // land in the samples read below.
        compose(buffer);
        // Soft clip keeps overlapping voices inside -1..1 without harsh distortion.
        var samples = buffer.Samples;
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Tanh(samples[i]);
        return samples;
    }

    private readonly struct Buffer(float[] samples)
    {
        public float[] Samples { get; } = samples;

        /// <summary>A gliding tone with a linear attack and an exponential-ish tail over <paramref name="release"/> seconds.</summary>
        public void Tone(double start, double length, double fromHz, double toHz, Wave wave, float volume, double attack, double release)
        {
            // A start below zero would index before the array. A voice reaching past the end is
            // cut by the loop bound, losing its fade, so the length given to Render has to cover
            // the latest start plus length.
            var first = (int)(start * SampleRate);
            var count = (int)(length * SampleRate);
            var phase = 0.0;
            for (var n = 0; n < count && first + n < Samples.Length; n++)
            {
                var t = (double)n / SampleRate;
                var frequency = fromHz + (toHz - fromHz) * (t / length);
                // Phase is accumulated in cycles, not computed as frequency times t, because with
                // a gliding frequency the product would sweep past the intended end pitch.
                phase += frequency / SampleRate;
                var value = wave switch
                {
                    Wave.Square => Math.Sign(Math.Sin(2 * Math.PI * phase)) * 0.6,
                    Wave.Triangle => 2 * Math.Abs(2 * (phase - Math.Floor(phase + 0.5))) - 1,
                    _ => Math.Sin(2 * Math.PI * phase),
                };
                // Added rather than assigned, so overlapping voices mix; the sum may exceed 1
                // until Render applies Tanh.
                Samples[first + n] += (float)(value * Envelope(t, length, attack, release)) * volume;
            }
        }

        /// <summary>A struck tone: the fundamental with two inharmonic partials dying away.</summary>
        public void Bell(double start, double length, double hz, float volume)
        {
            // Release equals length in all three partials, so they decay straight after the
            // attack, the higher ones sooner. The top partial at 5.4 times the pitch must stay
            // below half the sample rate: 3520 Hz gives 19008 Hz, under 22050.
            Tone(start, length, hz, hz, Wave.Sine, volume, 0.002, length);
            Tone(start, length * 0.6, hz * 2.76, hz * 2.76, Wave.Sine, volume * 0.3f, 0.002, length * 0.6);
            Tone(start, length * 0.3, hz * 5.4, hz * 5.4, Wave.Sine, volume * 0.12f, 0.001, length * 0.3);
        }

        /// <summary>White noise through a one-pole low-pass; <paramref name="smoothing"/> 0 is raw, near 1 is dull.</summary>
        public void Noise(double start, double length, float volume, int seed, double smoothing)
        {
            var random = new Random(seed);
            var first = (int)(start * SampleRate);
            var count = (int)(length * SampleRate);
            var filtered = 0.0;
            for (var n = 0; n < count && first + n < Samples.Length; n++)
            {
                var t = (double)n / SampleRate;
                // Each output keeps the smoothing share of the previous one and takes the rest
                // from a new value in -1..1; at exactly 1 it would stay at zero.
                filtered = smoothing * filtered + (1 - smoothing) * (random.NextDouble() * 2 - 1);
                Samples[first + n] += (float)(filtered * Envelope(t, length, 0.001, length)) * volume;
            }
        }

        private static double Envelope(double t, double length, double attack, double release)
        {
            // The attack is tested first, so an attack of 0 never reaches the division. With
            // length 0.08, attack 0.003 and release 0.06, the level climbs for 3 ms, holds 1 until
            // 0.02 s, and at 0.05 s is (0.03 / 0.06) squared = 0.25.
            if (t < attack)
                return t / attack;
            var fromEnd = length - t;
            var releaseStart = length - release;
            if (t < releaseStart)
                return 1;
            // Squared fall reads as a natural decay and reaches zero exactly at the end (no click).
            var x = Math.Clamp(fromEnd / release, 0, 1);
            return x * x;
        }
    }
}
