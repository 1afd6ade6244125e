/*
 * Synthesises game sounds as mono float samples at one shared sample rate. A public method
 * allocates a buffer sized in seconds, adds noise or tones into it sample by sample, and scales
 * the finished mix to its own peak last, so levels inside a sound matter only relative to each
 * other. Where noise is used, one seeded generator per call is drawn from in loop order, so an
 * added, removed or reordered draw changes the random values that follow.
 */
namespace CoinWalk.Content.Generators.Audio;

/// <summary>The game's sounds, synthesised from noise, tones and envelopes (deterministic for a seed).</summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    static void Normalise(float[] s, float peak = 0.85f)
    {
        // Max throws on an empty array, and a silent buffer is left alone because its peak of zero
        // cannot be divided by. A mix peaking at 2.0 with a target of 0.7 is multiplied by 0.35.
        float max = s.Max(MathF.Abs);
        if (max <= 0) return;
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    }

    /// <summary>A soft thud of a shoe on pavement, added at time t.</summary>
    static void Step(float[] s, float t, Random rng, float loud, float bright)
    {
        int start = (int)(t * Rate);
        float lp = 0;
        for (int i = 0; i < (int)(0.12f * Rate) && start + i < s.Length; i++)
        {
            float x = i / (float)Rate;
            // The second factor rises from zero within milliseconds so the thud starts without a
            // click; the first has decayed to about 0.005 by the 0.12 s cut-off.
            float env = MathF.Exp(-x * 45) * (1 - MathF.Exp(-x * 900));
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // One-pole low-pass: each sample closes the fraction bright of the gap to the noise,
            // so smaller values sound duller.
            lp += (noise - lp) * bright;
            s[start + i] += loud * env * (lp * 0.8f + 0.5f * MathF.Sin(MathF.Tau * 90 * x) * MathF.Exp(-x * 30));
        }
    }

    public static float[] Footsteps(float interval, int steps, float bright, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(interval * steps);
        // At interval 0.5 the last of four steps starts at 1.51 s and has died away by 1.63 s,
        // inside the 2 s buffer.
        for (int i = 0; i < steps; i++) Step(s, i * interval + 0.01f, rng, i % 2 == 0 ? 1f : 0.85f, bright);
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>A loopable city bed: rumbling traffic, passing cars, a far horn and birds.</summary>
    public static float[] City(float seconds = 8f, int seed = 11)
    {
        var rng = new Random(seed);
        var s = Buffer(seconds);
        float brown = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            brown = Math.Clamp(brown + (float)(rng.NextDouble() * 2 - 1) * 0.02f, -1, 1);
            lp += (brown - lp) * 0.05f;
            s[i] = lp * 0.9f;
        }
        for (int car = 0; car < 4; car++)
        {
            // For 8 s the cars are centred at 1, 3, 5 and 7 s, each moved later by up to 0.6 s.
            float centre = (car + 0.5f) * seconds / 4 + (float)rng.NextDouble() * 0.6f;
            float n = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float x = i / (float)Rate - centre;
                float env = MathF.Exp(-x * x * 1.2f);
                n += ((float)(rng.NextDouble() * 2 - 1) - n) * 0.12f;
                s[i] += env * n * 0.5f;
            }
        }
        // The horn starts at 4.96 s of 8; seconds must leave 0.35 s after this point or the index
        // runs off the buffer.
        float hornAt = seconds * 0.62f;
        for (int i = 0; i < (int)(0.35f * Rate); i++)
        {
            float x = i / (float)Rate;
            float env = MathF.Min(1, x * 40) * MathF.Min(1, (0.35f - x) * 30);
            int k = (int)(hornAt * Rate) + i;
            s[k] += 0.08f * env * (MathF.Sign(MathF.Sin(MathF.Tau * 392 * x)) * 0.5f + MathF.Sin(MathF.Tau * 494 * x) * 0.5f);
        }
        for (int b = 0; b < 5; b++)
        {
            float at = (float)rng.NextDouble() * (seconds - 0.3f);
            for (int i = 0; i < (int)(0.12f * Rate); i++)
            {
                float x = i / (float)Rate;
                float f = 3200 + 1800 * MathF.Sin(MathF.Tau * 18 * x);
                s[(int)(at * Rate) + i] += 0.05f * MathF.Sin(x * 40) * MathF.Sin(MathF.Tau * f * x);
            }
        }
        // cross-fade the ends so the bed loops without a click
        int fade = Rate / 4;
        // The head is blended with the tail: at i = 0 it equals the first tail sample, which
        // directly followed the last sample kept after the trim, so the wrap is continuous. The
        // trim has to come after this loop, and shortens 8 s to about 7.75 s.
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = s[i] * w + s[s.Length - fade + i] * (1 - w);
        }
        Array.Resize(ref s, s.Length - fade);
        Normalise(s, 0.5f);
        return s;
    }

    static float[] Notes(IEnumerable<(float Start, float Length, float Freq)> notes, float seconds, float harmonics, float decay)
    {
        var s = Buffer(seconds);
        foreach (var (start, length, f) in notes)
            for (int i = 0; i < (int)(length * Rate) && (int)(start * Rate) + i < s.Length; i++)
            {
                float x = i / (float)Rate;
                // A 5 ms linear attack avoids a click, then the note decays exponentially;
                // overlapping notes simply sum.
                float env = MathF.Min(1, x * 200) * MathF.Exp(-x * decay);
                float v = MathF.Sin(MathF.Tau * f * x) + harmonics * MathF.Sin(MathF.Tau * 2 * f * x) + harmonics * 0.5f * MathF.Sin(MathF.Tau * 3.01f * f * x);
                s[(int)(start * Rate) + i] += env * v;
            }
        Normalise(s, 0.8f);
        return s;
    }

    public static float[] Yes() => Notes([(0, 0.3f, 523.25f), (0.09f, 0.3f, 659.25f), (0.18f, 0.3f, 783.99f), (0.27f, 0.5f, 1046.5f)], 0.8f, 0.3f, 7);

    public static float[] CoinCatch() => Notes([(0, 0.25f, 987.77f), (0.08f, 0.6f, 1318.5f)], 0.7f, 0.6f, 6);

    public static float[] Click() => Notes([(0, 0.06f, 1500f)], 0.07f, 0.2f, 60);

    /// <summary>A disappointed "wah wah": a sliding, wobbling saw that falls.</summary>
    public static float[] No()
    {
        var s = Buffer(1.1f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = i / (float)Rate;
            bool second = x > 0.45f;
            float local = second ? x - 0.45f : x;
            float f = (second ? 240 : 300) - local * (second ? 90 : 40) + 6 * MathF.Sin(MathF.Tau * 6 * x);
            // Phase is accumulated rather than computed as f * x, so the gliding, wobbling pitch
            // never makes the wave jump.
            phase += f / Rate;
            float saw = 2 * (phase - MathF.Floor(phase + 0.5f));
            float env = MathF.Min(1, local * 30) * MathF.Exp(-local * (second ? 2.5f : 5));
            s[i] = saw * env * 0.6f;
        }
        // soften the saw
        float lp = 0;
        for (int i = 0; i < s.Length; i++) { lp += (s[i] - lp) * 0.25f; s[i] = lp; }
        Normalise(s, 0.75f);
        return s;
    }

    /// <summary>A falling whoosh that ends in a thud.</summary>
    public static float[] Fall(int seed = 5)
    {
        var rng = new Random(seed);
        var s = Buffer(1.4f);
        float lp = 0;
        for (int i = 0; i < (int)(1.1f * Rate); i++)
        {
            float x = i / (float)Rate;
            float cutoff = 0.25f - 0.2f * x / 1.1f;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * cutoff;
            s[i] = lp * MathF.Sin(MathF.PI * x / 1.1f) * 0.8f;
        }
        // The whoosh has swelled and faded back to zero by 1.1 s, so the thud lands in silence; it
        // is added before normalising to keep its weight relative to the whoosh.
        Step(s, 1.1f, rng, 2.5f, 0.08f);
        Normalise(s, 0.85f);
        return s;
    }
}
