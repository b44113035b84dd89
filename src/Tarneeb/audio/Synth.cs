/*
 * Turns a resource path into mono 16-bit samples, computed on request and not cached here. ForPath
 * looks the path up in one table and runs its maker, while Knows asks the same table without
 * running anything. Each maker adds its voices into a float buffer, where overlapping sounds may
 * sum past 1, and ToPcm scales the finished mix as the last step. The noise comes from fixed
 * seeds, so a sound does not vary from one call to the next.
 */
namespace Tarneeb.Desktop;

/// <summary>
/// The game's sounds, synthesized from sine tones and noise under envelopes: a chime, a card laid
/// down, a trick gathered, a riffle shuffle, and a calm music loop. Mono 16-bit samples.
/// </summary>
public static class Synth
{
    /// <summary>
    /// The makers turn seconds into indexes with this, and a player must be given the same number,
    /// or pitch and length change.
    /// </summary>
    public const int Rate = 44100;

    private static readonly Dictionary<string, Func<short[]>> Sounds = new()
    {
        ["audio/defaultNotification"] = Chime,
        ["audio/playCard"] = CardDown,
        ["audio/roundWon"] = TrickWon,
        ["audio/shuffleCards"] = Shuffle,
        ["audio/music"] = Music,
    };

    /// <summary>The sound's samples, made anew (tens of milliseconds each); empty for an unknown path.</summary>
    public static short[] ForPath(string path) => Sounds.TryGetValue(path, out var make) ? make() : [];

    // Without making the sound: the table registers every sound before its first frame.
    public static bool Knows(string path) => Sounds.ContainsKey(path);

    /// <summary>
    /// Scales by the loudest sample, so only the balance within a mix counts, not its absolute
    /// level: with gain 0.8 the peak lands near 0.8 * 32767 = 26213.
    /// </summary>
    private static short[] ToPcm(float[] s, float gain = 0.9f)
    {
        // The tiny floor keeps an all-silent buffer from dividing by zero.
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(s[i] / peak * gain * short.MaxValue);
        return pcm;
    }

    // A bell-like tone: a few inharmonic partials, each decaying at its own rate.
    private static void Bell(float[] buf, float start, float freq, float length, float amp)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        (float ratio, float level, float decay)[] partials = [(1, 1, 4), (2.01f, 0.45f, 7), (3.02f, 0.18f, 11), (4.2f, 0.08f, 16)];
        // The second bound cuts a tone that outlasts the buffer: TrickWon's last note starts at
        // 0.17 s and would end at 0.77 s, but the buffer holds 0.75 s.
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1, t / 0.004f);
            float v = 0;
            foreach (var (ratio, level, decay) in partials)
                v += level * MathF.Exp(-decay * t) * MathF.Sin(MathF.Tau * freq * ratio * t);
            buf[i0 + i] += v * amp * attack;
        }
    }

    private static short[] Chime()
    {
        var buf = new float[(int)(0.9f * Rate)];
        Bell(buf, 0, 1318.5f, 0.8f, 0.6f);
        Bell(buf, 0.09f, 1760f, 0.8f, 0.5f);
        return ToPcm(buf, 0.8f);
    }

    private static short[] CardDown()
    {
        var random = new Random(3);
        var buf = new float[(int)(0.12f * Rate)];
        float low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)random.NextDouble() * 2 - 1;
            // A simple state-variable filter gives the noise the papery band of a card.
            low += 0.35f * band;
            // The order matters: low takes the previous band, high the new low, and band the new
            // high, so the filter's state carries from sample to sample.
            float high = noise - low - 0.5f * band;
            band += 0.35f * high;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 55);
            float thump = MathF.Sin(MathF.Tau * 140 * t) * MathF.Exp(-t * 70) * 0.6f;
            buf[i] = band * env + thump;
        }
        return ToPcm(buf);
    }

    private static short[] TrickWon()
    {
        var buf = new float[(int)(0.75f * Rate)];
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int k = 0; k < notes.Length; k++) Bell(buf, k * 0.085f, notes[k], 0.6f, 0.5f);
        return ToPcm(buf, 0.8f);
    }

    private static short[] Shuffle()
    {
        var random = new Random(11);
        var buf = new float[(int)(0.8f * Rate)];
        float t0 = 0.01f;
        // Bursts start 18 to 38 ms apart and last 20 ms, so neighbours may overlap and add up. The
        // last one starts before 0.7 s and so fits in the 0.8 s buffer.
        while (t0 < 0.7f)
        {
            int i0 = (int)(t0 * Rate);
            float level = 0.5f + 0.5f * (float)random.NextDouble();
            float low = 0, band = 0;
            for (int i = 0; i < 0.02f * Rate && i0 + i < buf.Length; i++)
            {
                float t = i / (float)Rate;
                float noise = (float)random.NextDouble() * 2 - 1;
                low += 0.5f * band;
                float high = noise - low - 0.4f * band;
                band += 0.5f * high;
                buf[i0 + i] += band * MathF.Exp(-t * 260) * level;
            }
            t0 += 0.018f + 0.02f * (float)random.NextDouble();
        }
        return ToPcm(buf, 0.8f);
    }

    /// <summary>A 16-second loop: soft chords (Am, F, C, G) with a gentle plucked arpeggio; it wraps without a seam.</summary>
    private static short[] Music()
    {
        const float bar = 4f;
        var buf = new float[(int)(bar * 4 * Rate)];
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [196.00f * 2 / 1.5f, 329.63f, 392.00f],
            [196.00f, 246.94f, 293.66f],
        ];
        for (int c = 0; c < 4; c++)
        {
            float start = c * bar;
            foreach (var f in chords[c]) Pad(buf, start, bar, f, 0.08f);
            for (int step = 0; step < 8; step++)
            {
                // Cycles through the chord's three notes an octave up, and two octaves up on steps
                // 3 and 7: for the first chord 440, 523, 659, 880, 523, 659, 440, 1047 Hz.
                float f = chords[c][step % 3] * (step % 4 == 3 ? 4 : 2);
                Pluck(buf, start + step * bar / 8, f, 0.12f);
            }
        }
        return ToPcm(buf, 0.5f);
    }

    private static void Pad(float[] buf, float start, float length, float freq, float amp)
    {
        // The extra 0.6 s is the fade-out, which overlaps the next chord's 0.5 s rise. The last
        // pads run from 12 to 16.6 s, and the modulo below lays their tail over the loop's start.
        int i0 = (int)(start * Rate), n = (int)((length + 0.6f) * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.5f) * (t > length ? MathF.Max(0, 1 - (t - length) / 0.6f) : 1);
            float v = MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2.003f * t);
            buf[(i0 + i) % buf.Length] += v * env * amp;
        }
    }

    private static void Pluck(float[] buf, float start, float freq, float amp)
    {
        // The last pluck starts at 15.5 s and wraps 0.7 s into the loop's start; after 1.2 s its
        // envelope is down to about 0.5 %.
        int i0 = (int)(start * Rate), n = (int)(1.2f * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.003f) * MathF.Exp(-t * 4.5f);
            float v = MathF.Sin(MathF.Tau * freq * t) + 0.25f * MathF.Sin(MathF.Tau * freq * 3 * t) * MathF.Exp(-t * 8);
            buf[(i0 + i) % buf.Length] += v * env * amp;
        }
    }
}
