/*
 * Computes every clip as float samples at 22050 a second. Each property gives Get a name and a
 * recipe, and Get has Engine.Made look after the clip under that name, so names must differ
 * between sounds. The recipes are delegates so that samples are computed only when a clip has to
 * be made. The random generators have fixed seeds, which makes a rebuilt clip come out the same.
 */
using CityRoam.Platform;

namespace CityRoam.frontend;

/// <summary>
/// The game's sounds, made in code when first asked for: short music loops, the ringtone, clicks, the coin loop,
/// pet calls, an explosion, a door and the hint chime. Nothing is read from disk, so nothing can be missing.
/// </summary>
public static class SoundBank
{
    private const int Rate = 22050;

    public static AudioClip MenuMusic => Get("MenuMusic", () => Music([57, 60, 64, 67, 64, 60, 62, 65], 0.25f, 0.16f));
    public static AudioClip OnFootMusic => Get("OnFootMusic", () => Music([50, 57, 53, 57, 55, 62, 53, 57], 0.3f, 0.14f));
    public static AudioClip CarMusic => Get("CarMusic", () => Music([45, 45, 52, 45, 48, 45, 55, 52], 0.18f, 0.18f));
    public static AudioClip Ringtone => Get("Ringtone", () => Sequence([(1320f, 0.12f), (1050f, 0.12f), (1320f, 0.12f), (0f, 0.5f)], 0.35f));
    public static AudioClip Click => Get("Click", () => Blip(1800f, 0.05f, 0.4f));
    public static AudioClip CoinLoop => Get("CoinLoop", () => Sequence([(1976f, 0.06f), (2637f, 0.08f)], 0.25f));
    public static AudioClip Dog => Get("Dog", () => Bark(420f, 0.12f, 2));
    public static AudioClip Wolf => Get("Wolf", () => Howl());
    public static AudioClip Penguin => Get("Penguin", () => Bark(900f, 0.08f, 3));
    public static AudioClip Explosion => Get("Explosion", () => Noise(1.2f, 0.8f));
    public static AudioClip Door => Get("Door", () => Thud());
    public static AudioClip Hint => Get("Hint", () => Sequence([(880f, 0.1f), (1175f, 0.18f)], 0.35f));
    public static AudioClip Reward => Get("Reward", () => Sequence([(784f, 0.08f), (988f, 0.08f), (1319f, 0.2f)], 0.35f));
    public static AudioClip Wasted => Get("Wasted", () => Sequence([(220f, 0.35f), (185f, 0.35f), (147f, 0.8f)], 0.4f));

    // Each engine makes its own: a clip holds the sound device's copy once played.
    private static AudioClip Get(string name, Func<float[]> make) => Engine.Made("SoundBank." + name, () => AudioClip.Create(name, make(), Rate));

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps double or halve it, so 57 gives 220 Hz.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A bass note and a plucked arpeggio over it, two bars looped.</summary>
    private static float[] Music(int[] notes, float beat, float volume)
    {
        // Whole samples per note: a beat of 0.25 s gives 5512, and eight notes played twice make
        // 88192 samples, about 4 seconds.
        var per = (int)(beat * Rate);
        var s = new float[per * notes.Length * 2];
        for (var i = 0; i < s.Length; i++)
        {
            var n = i / per % notes.Length;
            var t = (float)(i % per) / Rate;
            var f = Note(notes[n] + 12);
            // t restarts at 0 with each note, so every note is struck afresh and then dies away.
            var pluck = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 6f);
            // n / 4 * 4 rounds down to the first note of each group of four, so note 6 sounds over
            // the bass of note 4. The phase uses i, not t, so a held bass note runs on unbroken
            // while the arpeggio changes.
            var bass = MathF.Sin(MathF.Tau * Note(notes[n / 4 * 4] - 12) * i / Rate) * 0.5f;
            s[i] = (pluck + bass) * volume;
        }
        return s;
    }

    /// <summary>
    /// Plays the steps one after another; a frequency of 0 is a rest.
    /// </summary>
    private static float[] Sequence((float Freq, float Seconds)[] steps, float volume)
    {
        var total = 0;
        // Truncates each step on its own, exactly as the writing loop does; rounding the summed
        // seconds instead could leave the array shorter than what is written.
        foreach (var st in steps)
            total += (int)(st.Seconds * Rate);
        var s = new float[total];
        var at = 0;
        foreach (var (freq, seconds) in steps)
        {
            var n = (int)(seconds * Rate);
            for (var i = 0; i < n; i++)
            {
                // Fades in over 200 samples (about 9 ms) and out over the last 400 (about 18 ms),
                // so the tone does not click where steps meet.
                var env = MathF.Min(1f, i / 200f) * MathF.Min(1f, (n - i) / 400f);
                s[at + i] = freq <= 0f ? 0f : MathF.Sin(MathF.Tau * freq * i / Rate) * env * volume;
            }
            at += n;
        }
        return s;
    }

    private static float[] Blip(float freq, float seconds, float volume)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
            s[i] = MathF.Sin(MathF.Tau * freq * i / Rate) * (1f - (float)i / n) * volume;
        return s;
    }

    private static float[] Bark(float freq, float seconds, int count)
    {
        var n = (int)(seconds * Rate);
        var gap = n / 2;
        // Each bark is followed by silence half its length, the last one too: two barks of 0.12 s
        // take about 0.36 s.
        var s = new float[(n + gap) * count];
        var rng = new Random(7);
        for (var k = 0; k < count; k++)
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / Rate;
                // The factor falls from 1 to 0.6, but it multiplies the whole elapsed time, so the
                // pitch heard drops faster, from 420 Hz towards 84 Hz for Dog.
                var f = freq * (1f - 0.4f * i / n);
                // Taking the sign of the sine makes a harsh square wave, roughened with a little
                // noise.
                var tone = MathF.Sign(MathF.Sin(MathF.Tau * f * t)) * 0.5f + (float)(rng.NextDouble() - 0.5) * 0.3f;
                s[k * (n + gap) + i] = tone * MathF.Sin(MathF.PI * i / n) * 0.35f;
            }
        return s;
    }

    private static float[] Howl()
    {
        var n = (int)(1.4f * Rate);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            var f = 300f + 260f * MathF.Sin(MathF.PI * k);
            // Phase is summed sample by sample because the frequency glides from 300 Hz to 560 Hz
            // and back; multiplying the current frequency by elapsed time would bend the pitch
            // away from that curve.
            phase += MathF.Tau * f / Rate;
            s[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * k) * 0.35f;
        }
        return s;
    }

    private static float[] Noise(float seconds, float volume)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(11);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            // Moves only 8% of the way to each new random value, which smooths the hiss into a
            // rumble; the factor 3 below wins back some of the level lost.
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.08f;
            s[i] = low * 3f * MathF.Exp(-4f * i / Rate) * volume;
        }
        return s;
    }

    private static float[] Thud()
    {
        var n = (int)(0.35f * Rate);
        var s = new float[n];
        var rng = new Random(3);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            // A 90 Hz tone with some noise; by the end at 0.35 s the decay has brought it under
            // 1%, so the cut-off is not abrupt.
            s[i] = (MathF.Sin(MathF.Tau * 90f * t) * 0.7f + (float)(rng.NextDouble() - 0.5) * 0.3f) * MathF.Exp(-t * 14f) * 0.6f;
        }
        return s;
    }
}
