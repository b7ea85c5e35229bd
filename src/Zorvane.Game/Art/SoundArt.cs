/*
 * Turns a clip name into samples: Synthesize finds the maker for the name, the maker adds its
 * voices to a Mix, and ToPcm scales the sum to 16 bits. Nothing is cached, so a call does the
 * whole synthesis again. Phases and filters carry state from sample to sample, so a voice has to
 * be computed in time order, while separate voices can be added in any order because the buffer
 * only sums. One-shot clips drop what runs past the end, and looped clips wrap it.
 */
using System.Collections.Frozen;
namespace Zorvane.Game.Art;

/// <summary>
/// Synthesizes every clip of <see cref="ArtCatalog.Clips"/> as 16-bit mono PCM at 44.1 kHz, from
/// oscillators, seeded noise and envelopes, so the same clip comes out on every run. The two
/// music clips are seamless loops: notes that ring past the end wrap round to the start.
/// </summary>
public static class SoundArt
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Holds the methods themselves, so no sound is made until a clip is asked for. Names are
    /// matched by exact case.
    /// </summary>
    private static readonly FrozenDictionary<string, Func<float[]>> Makers = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["PlayShot"] = BatOnBall,
        ["BlockHit"] = BallOnBlock,
        ["PopUpTone"] = RisingChime,
        ["PUSound"] = SparkleSweep,
        ["BtnSound"] = SoftClick,
        ["TavrinTavrin"] = CrowdChant,
        ["BG_Intro"] = MenuTune,
        ["BG_InGame"] = MatchTune,
        ["BG_Quotes"] = QuotesTune,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The clip's samples, or null for a name the catalogue lacks.</summary>
    public static short[]? Synthesize(string clip)
    {
        // The name must be both here and in the catalogue; a clip added to only one of them gives
        // null.
        if (!Makers.TryGetValue(clip, out var make) || !ArtCatalog.Clips.Any(c => c.Name == clip)) return null;
        return ToPcm(make());
    }

    /// <summary>Scales the mix so its loudest sample sits just under full scale.</summary>
    private static short[] ToPcm(float[] mix)
    {
        // The tiny starting peak avoids a division by zero, so a silent mix stays silent.
        float peak = 1e-6f;
        foreach (float v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        // The loudest sample lands at 0.89 of 32767, about 29163. The gains in a maker therefore
        // only set the balance inside its clip, not how loud the clip is against others.
        float gain = 0.89f / peak;
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>A mix buffer; in a loop, whatever is written past the end lands at the start.</summary>
    private sealed class Mix(float seconds, bool loop = false)
    {
        public readonly float[] Buffer = new float[Samples(seconds)];

        /// <summary>
        /// Expects an index of zero or more. In an 8-second loop of 352800 samples, index 352900
        /// lands on 100, and the remainder also handles a note longer than the loop. Values may sum
        /// beyond 1, since ToPcm scales them afterwards.
        /// </summary>
        public void Add(int index, float value)
        {
            if (loop) index %= Buffer.Length;
            else if (index >= Buffer.Length) return;
            Buffer[index] += value;
        }

        /// <summary>A decaying sine, optionally gliding from <paramref name="freq"/> towards <paramref name="endFreq"/>.</summary>
        public void Ping(float at, float freq, float decay, float gain, float endFreq = 0, float glide = 1, float length = 0)
        {
            // Without a length the note runs for seven decay times, when it has fallen to e^-7,
            // under a thousandth of its level.
            int start = Samples(at), n = Samples(length > 0 ? length : decay * 7);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                // After glide seconds, 37% of the distance is left: from 150 to 48 Hz the pitch is
                // then about 85.5 Hz. An endFreq of zero means a steady pitch.
                float f = endFreq > 0 ? endFreq + (freq - endFreq) * MathF.Exp(-t / glide) : freq;
                // Adding up phase steps keeps the wave continuous while the frequency moves;
                // computing it from f * t would bend the pitch wrongly.
                phase += 2 * Math.PI * f / SampleRate;
                // Short ramps at both ends keep a cut-off note from clicking.
                float edges = MathF.Min(1f, MathF.Min(i / 40f, (n - i) / 220f));
                Add(start + i, (float)Math.Sin(phase) * gain * edges * MathF.Exp(-t / decay));
            }
        }

        /// <summary>A burst of noise through a band between two one-pole filters.</summary>
        public void Noise(float at, float decay, float gain, float lowCut, float highCut, uint seed, float length = 0)
        {
            var random = new ArtRandom(seed);
            int start = Samples(at), n = Samples(length > 0 ? length : decay * 7);
            var low = new OnePole(highCut);
            var floor = new OnePole(lowCut);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                // The first filter removes what lies above highCut. Subtracting the second
                // filter's output then removes what lies below lowCut, which leaves the band
                // between them.
                float x = low.Next(random.Next(-1, 1));
                x -= floor.Next(x);
                Add(start + i, x * gain * MathF.Exp(-t / decay));
            }
        }

        /// <summary>A plucked string (Karplus–Strong): a noise burst circulating in a damped delay line.</summary>
        public void Pluck(float at, float freq, float seconds, float gain, uint seed)
        {
            var random = new ArtRandom(seed);
            // The line holds one period, so its length sets the pitch: 440 Hz gives 100 samples.
            // Two is the least that lets the averaging below read two different samples.
            var line = new float[Math.Max(2, (int)(SampleRate / freq))];
            for (int i = 0; i < line.Length; i++) line[i] = random.Next(-1, 1);
            int start = Samples(at), n = Samples(seconds);
            for (int i = 0; i < n; i++)
            {
                int k = i % line.Length;
                float v = line[k];
                // Averaging with the next sample wears down the high partials faster than the low
                // ones, as on a real string, and 0.996 makes the whole note die away.
                line[k] = 0.996f * 0.5f * (v + line[(k + 1) % line.Length]);
                // The last 800 samples, about 18 ms, fade to nothing so the cut does not click.
                float fade = MathF.Min(1f, (n - i) / 800f);
                Add(start + i, v * gain * fade);
            }
        }

        /// <summary>A soft pad note: detuned harmonics with a slow swell, softened by a low-pass.</summary>
        public void Pad(float at, float freq, float seconds, float gain)
        {
            // The extra 0.8 s is the release after the held part, so a pad sounds longer than the
            // seconds asked for.
            int start = Samples(at), n = Samples(seconds + 0.8f);
            var soften = new OnePole(1400);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float env = MathF.Min(1f, t / 0.45f) * (t < seconds ? 1f : MathF.Exp(-(t - seconds) / 0.25f));
                float v = 0;
                // Five harmonics, weaker as they rise, are each sounded twice, 0.23% above and
                // below pitch. The pair drifts in and out of step: at 130.8 Hz the fundamental
                // beats about 0.6 times a second.
                for (int h = 1; h <= 5; h++)
                    v += (MathF.Sin(2 * MathF.PI * freq * 1.0023f * h * t) + MathF.Sin(2 * MathF.PI * freq * 0.9977f * h * t)) / h;
                Add(start + i, soften.Next(v) * gain * env);
            }
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private sealed class OnePole(float cutoff)
    {
        /// <summary>
        /// The share of the distance to the input covered in one sample; a 1400 Hz cutoff gives
        /// about 0.18.
        /// </summary>
        private readonly float a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
        private float y;

        /// <summary>
        /// The result depends on the samples before it, so a filter belongs to one voice and must
        /// be fed in order.
        /// </summary>
        public float Next(float x) => y += a * (x - y);
    }

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz, where 12 steps double the pitch: 57 gives 220 Hz.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float[] BatOnBall()
    {
        var m = new Mix(0.25f);
        // A burst of noise makes the crack, two short high tones the ring of the wood, and the
        // falling low tone the body of the hit.
        m.Noise(0, 0.006f, 1.0f, 300, 9000, seed: 1);
        m.Ping(0, 1150, 0.025f, 0.6f);
        m.Ping(0, 2320, 0.012f, 0.3f);
        m.Ping(0, 240, 0.04f, 0.5f, endFreq: 170, glide: 0.03f);
        return m.Buffer;
    }

    private static float[] BallOnBlock()
    {
        var m = new Mix(0.3f);
        m.Ping(0, 190, 0.07f, 1.0f, endFreq: 90, glide: 0.04f);
        m.Noise(0, 0.01f, 0.5f, 800, 7000, seed: 2);
        // The tones start 5 ms after the thud and stand close to 2 : 3 : 4, with the higher ones
        // quieter and shorter.
        m.Ping(0.005f, 1318, 0.08f, 0.35f);
        m.Ping(0.005f, 1976, 0.06f, 0.22f);
        m.Ping(0.005f, 2637, 0.04f, 0.14f);
        return m.Buffer;
    }

    private static float[] RisingChime()
    {
        var m = new Mix(0.6f);
        int[] notes = [72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Note(notes[i] + 12);
            // The length shrinks by the start time, so all three notes end with the buffer and
            // their closing ramps are kept.
            m.Ping(i * 0.14f, f, 0.12f, 0.6f, length: 0.6f - i * 0.14f);
            m.Ping(i * 0.14f, f * 2, 0.05f, 0.2f, length: 0.3f);
        }
        return m.Buffer;
    }

    private static float[] SparkleSweep()
    {
        var m = new Mix(0.5f);
        int n = m.Buffer.Length;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Rises by a constant ratio, from 400 Hz through about 980 at the midpoint to 2400 at
            // 0.5 s, with a 2% wobble 18 times a second.
            float f = 400 * MathF.Pow(6f, t / 0.5f) * (1 + 0.02f * MathF.Sin(2 * MathF.PI * 18 * t));
            phase += 2 * Math.PI * f / SampleRate;
            // Reaches zero at 0.5 s, which is also the buffer's length, so the sweep ends without
            // a step.
            float env = MathF.Min(1f, t / 0.05f) * MathF.Max(0f, 1f - t / 0.5f);
            m.Add(i, (float)(Math.Sin(phase) + 0.3 * Math.Sin(phase * 2)) * 0.45f * env);
        }
        var random = new ArtRandom(5);
        for (int k = 0; k < 10; k++)
            m.Ping(0.04f + k * 0.04f, random.Next(2500, 5200), 0.025f, 0.25f);
        return m.Buffer;
    }

    private static float[] SoftClick()
    {
        var m = new Mix(0.06f);
        m.Ping(0, 1500, 0.007f, 0.8f, length: 0.06f);
        m.Noise(0, 0.003f, 0.3f, 1000, 6000, seed: 3, length: 0.06f);
        return m.Buffer;
    }

    /// <summary>A stand singing the game's name: a crowd of detuned voices over a roar, in two swells.</summary>
    private static float[] CrowdChant()
    {
        var m = new Mix(1.6f);
        // One generator serves the voices and then the roar, so changing the number of voices also
        // changes the roar's noise.
        var random = new ArtRandom(11);
        int n = m.Buffer.Length;
        float[] syllables = [Note(57), Note(53)];
        for (int voice = 0; voice < 14; voice++)
        {
            float detune = random.Next(0.985f, 1.015f), late = random.Next(0, 0.05f), vibrato = random.Next(4.5f, 6.5f);
            var vowel = new OnePole(random.Next(900, 1400));
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                int syllable = t < 0.8f ? 0 : 1;
                // Time since this voice began the current syllable. A voice is at most 0.05 s late
                // and its swell lasts 0.72 s, so it is silent by 0.77 s, before the next syllable
                // starts at 0.8 s.
                float local = t - syllable * 0.8f - late;
                if (local < 0) continue;
                float f = syllables[syllable] * detune * (1 + 0.01f * MathF.Sin(2 * MathF.PI * vibrato * t));
                // Phase is counted in cycles here, not radians, so its fractional part maps
                // straight onto a sawtooth from -1 to 1.
                phase += f / SampleRate;
                float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
                float swell = MathF.Sin(MathF.PI * Math.Clamp(local / 0.72f, 0f, 1f));
                m.Add(i, vowel.Next(saw) * swell * 0.1f);
            }
        }
        var roar = new OnePole(1500);
        var rumble = new OnePole(250);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = roar.Next(random.Next(-1, 1));
            x -= rumble.Next(x);
            // The roar swells from half to full and back in step with the syllables, and the last
            // factor on the next lines fades it out over the final 0.1 s.
            float swell = 0.5f + 0.5f * MathF.Sin(MathF.PI * (t % 0.8f) / 0.8f);
            m.Add(i, x * swell * 0.35f * MathF.Min(1f, (1.6f - t) / 0.1f));
        }
        return m.Buffer;
    }

    /// <summary>
    /// A beat of 0.5 s is 120 to the minute, which makes a bar 2 s and the loop 8 s. MenuTune and
    /// MatchTune both rely on these lengths.
    /// </summary>
    private const float Beat = 0.5f, Bar = 4 * Beat, LoopSeconds = 4 * Bar;

    /// <summary>The menu loop: four bars of soft pads with a plucked arpeggio on top.</summary>
    private static float[] MenuTune()
    {
        var m = new Mix(LoopSeconds, loop: true);
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        uint seed = 100;
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * Bar;
            // The pad is held for 1.7 s and released over 0.8 s, so it overlaps the next bar by
            // half a second; the last bar's pad wraps into the first.
            foreach (int note in chords[bar]) m.Pad(at, Note(note - 12), Bar - 0.3f, 0.05f);
            // A fresh seed gives each pluck its own noise. Adding a pluck shifts the seeds of
            // those after it.
            m.Pluck(at, Note(chords[bar][0] - 24), 1.6f, 0.35f, seed++);
            // These are positions in the bar's chord, not notes. Eight steps of a quarter second
            // fill the bar.
            int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int step = 0; step < arpeggio.Length; step++)
                m.Pluck(at + step * Beat / 2, Note(chords[bar][arpeggio[step]] + 12), 0.9f, 0.22f, seed++);
        }
        return m.Buffer;
    }

    /// <summary>The match loop: a four-on-the-floor kick, backbeat snare, hats, a bass line and off-beat stabs.</summary>
    private static float[] MatchTune()
    {
        var m = new Mix(LoopSeconds, loop: true);
        int[] roots = [57, 53, 48, 55];
        int[][] stabs = [[69, 72, 76], [65, 69, 72], [64, 67, 72], [62, 67, 71]];
        uint seed = 200;
        for (int bar = 0; bar < 4; bar++)
        {
            for (int beat = 0; beat < 4; beat++)
            {
                float at = bar * Bar + beat * Beat;
                m.Ping(at, 150, 0.16f, 0.9f, endFreq: 48, glide: 0.035f, length: 0.45f);
                // Beats count from zero, so the snare falls on the second and fourth.
                if (beat % 2 == 1)
                {
                    m.Noise(at, 0.09f, 0.55f, 1200, 9000, seed++);
                    m.Ping(at, 190, 0.05f, 0.3f);
                }
                // The off-beat hat rings four times longer at the end of the bar, leading into the
                // next.
                m.Noise(at + Beat / 2, beat == 3 ? 0.1f : 0.025f, 0.22f, 6000, 16000, seed++);
                m.Noise(at, 0.02f, 0.12f, 6000, 16000, seed++);
                foreach (int note in stabs[bar]) m.Ping(at + Beat / 2, Note(note), 0.09f, 0.09f);
                float bass = Note(roots[bar] - 24);
                m.Pluck(at, bass, Beat / 2 - 0.02f, 0.45f, seed++);
                // The off-beat bass jumps an octave, except on the last beat, where it goes up a
                // fifth: 55 Hz becomes 82.5. Notes last 0.23 s, leaving a 20 ms gap before the
                // next.
                m.Pluck(at + Beat / 2, beat == 3 ? bass * 1.5f : bass * 2, Beat / 2 - 0.02f, 0.35f, seed++);
            }
        }
        return m.Buffer;
    }

    /// <summary>
    /// The quotes' loop, at half the menu's pace: four bars of long pads under a soft low pulse,
    /// with a slow music-box line that answers itself from bar to bar.
    /// </summary>
    private static float[] QuotesTune()
    {
        // This tune has its own beat of 1 s and bar of 4 s, giving a 16-second loop; the shared
        // Beat and Bar are not used.
        const float beat = 1f, bar = 4 * beat;
        var m = new Mix(4 * bar, loop: true);
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 65], [48, 55, 60, 64], [55, 59, 62, 67]];
        int[][] melody = [[76, 74, 72, 71], [72, 69, 72, 74], [76, 79, 76, 72], [74, 71, 67, 71]];
        uint seed = 300;
        for (int b = 0; b < 4; b++)
        {
            float at = b * bar;
            foreach (int note in chords[b]) m.Pad(at, Note(note - 12), bar - 0.2f, 0.045f);
            for (int k = 0; k < 4; k++)
            {
                m.Ping(at + k * beat, Note(chords[b][0] - 24), 0.35f, 0.25f, length: 0.9f);
                float f = Note(melody[b][k]);
                // The melody sounds half a beat after the pulse. The last note starts at 15.5 s
                // and runs 1.6 s, so its final 1.1 s wraps to the start of the loop.
                m.Ping(at + k * beat + 0.5f, f, 0.45f, 0.16f, length: 1.6f);
                m.Ping(at + k * beat + 0.5f, f * 2, 0.18f, 0.05f, length: 0.8f);
            }
            // Starts together with the bar's fourth melody note and rings 1.3 s into the next bar.
            m.Pluck(at + 3.5f, Note(chords[b][2]), 1.8f, 0.12f, seed++);
        }
        return m.Buffer;
    }
}
