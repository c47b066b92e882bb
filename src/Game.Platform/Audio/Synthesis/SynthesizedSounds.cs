/*
 * Builds a set of short sound effects as sample arrays, once, at one sample rate. Create checks
 * the rate and calls the private constructor, which runs one recipe method after another and keeps
 * the finished clips in read-only properties. Each recipe fills an array from Buffer at whatever
 * level its sums reach, and Clip then normalises it, fades it and wraps it. Recipes share only
 * SampleRate; noise, filter and phase state is created afresh within each, and the noise seeds are
 * fixed numbers. The reversed whoosh is the exception: it is derived from a finished clip.
 */
namespace Game.Platform.Audio.Synthesis;

/// <summary>
/// The game's sound effects, made in code when the game starts (no sound files): the target hit
/// chime, the screen-change whooshes, the theme breaker, the shot zap, applause, clapping and
/// disappointed groans.
/// </summary>
public sealed class SynthesizedSounds
{
    public const int DefaultSampleRate = 44100;
    private const float Peak = 0.8f;

    /// <summary>
    /// SampleRate must be set first, because Buffer and Clip read it: at 0, Buffer would hand out
    /// empty arrays. whoosh must also exist before its reversed copy is made.
    /// </summary>
    private SynthesizedSounds(int sampleRate)
    {
        SampleRate = sampleRate;
        activation = Clip("activation", Activation());
        whoosh = Clip("whoosh", Whoosh());
        // Array.Reverse works in place, so it gets a clone and whoosh keeps its forward order. The
        // result skips Clip because these samples have already been normalised and faded.
        var reversed = (float[])whoosh.Samples.Clone();
        Array.Reverse(reversed);
        whooshReverse = new AudioClip("whooshReverse", reversed, sampleRate);
        breaker = Clip("breaker", Breaker());
        zap = Clip("zap", Zap());
        applause = Clip("applause", Crowd(2.8f, claps: 90, seed: 11, swell: true));
        claps =
        [
            Clip("clap 1", Crowd(1.1f, claps: 18, seed: 21, swell: false)),
            Clip("clap 2", Crowd(1.4f, claps: 28, seed: 22, swell: false)),
            Clip("clap 3", Crowd(0.9f, claps: 12, seed: 23, swell: false)),
        ];
        disappointments =
        [
            Clip("disappointment 1", SadTrombone()),
            Clip("disappointment 2", Groan(seed: 31, from: 330f, to: 140f, length: 1.1f)),
            Clip("disappointment 3", Buzzer()),
        ];
    }

    public int SampleRate { get; }
    public AudioClip activation { get; }
    public AudioClip whoosh { get; }
    public AudioClip whooshReverse { get; }
    public AudioClip breaker { get; }
    public AudioClip zap { get; }
    public AudioClip applause { get; }
    public IReadOnlyList<AudioClip> claps { get; }
    public IReadOnlyList<AudioClip> disappointments { get; }

    /// <summary>
    /// The clip objects stay the same, but each read builds a new array and a lazy sequence around
    /// it.
    /// </summary>
    public IEnumerable<AudioClip> All =>
        new[] { activation, whoosh, whooshReverse, breaker, zap, applause }.Concat(claps).Concat(disappointments);

    public static SynthesizedSounds Create(int sampleRate = DefaultSampleRate)
    {
        // Both ends of the range are allowed. Checking here stops a bad rate before any buffer is
        // sized or divided by it.
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sounds are made at 8 to 192 kHz.");
        return new SynthesizedSounds(sampleRate);
    }

    /// <summary>
    /// Recipes may overshoot 1 when they add layers, since normalising to Peak happens here, before
    /// the fade.
    /// </summary>
    private AudioClip Clip(string name, float[] samples) =>
        new(name, Synth.Fade(Synth.Normalize(samples, Peak), SampleRate), SampleRate);

    /// <summary>
    /// The length is truncated to whole samples: 0.1 s at 44100 gives 4410. The array starts at
    /// zero, which the recipes that add into it rely on.
    /// </summary>
    private float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // A bright rising three-note bell: the sound of a target being struck.
    private float[] Activation()
    {
        var samples = Buffer(0.9f);
        float[] notes = [880f, 1174.66f, 1760f];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * 0.07f;
            for (var i = 0; i < samples.Length; i++)
            {
                // Time is counted from the note's own start (0, 0.07 and 0.14 s), so it is
                // negative until that note begins and those samples are skipped.
                var t = i / (float)SampleRate - start;
                if (t < 0f) continue;
                var env = Synth.AttackDecay(t, 0.004f, 0.22f - n * 0.03f);
                var f = notes[n];
                // Bell-like partials slightly out of tune with each other.
                var v = MathF.Sin(2f * MathF.PI * f * t)
                      + 0.45f * MathF.Sin(2f * MathF.PI * f * 2.01f * t) * MathF.Exp(-t / 0.08f)
                      + 0.2f * MathF.Sin(2f * MathF.PI * f * 3.93f * t) * MathF.Exp(-t / 0.04f);
                // Adds rather than assigns, because earlier notes are still ringing when the next
                // one starts.
                samples[i] += v * env * (n == 2 ? 1.1f : 0.8f);
            }
        }
        return samples;
    }

    // Air rushing past: noise through a resonant band-pass that sweeps upwards while it swells.
    private float[] Whoosh()
    {
        var samples = Buffer(0.7f);
        var noise = new Noise(7);
        var filter = new StateVariableFilter();
        var length = samples.Length / (float)SampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var x = t / length;
            // The exponential sweep rises by equal ratios in equal times: 250 Hz at the start,
            // about 935 Hz halfway, nearing 3500 Hz at the end.
            var cutoff = 250f * MathF.Pow(14f, x);
            var (low, band) = filter.Process(noise.Next(), cutoff, 2.5f, SampleRate);
            samples[i] = (band * 0.8f + low * 0.25f) * Synth.Hump(t, length, 0.65f);
        }
        return samples;
    }

    // A heavy switch thrown: a click, a falling low thump and a short mains buzz.
    private float[] Breaker()
    {
        var samples = Buffer(0.8f);
        var noise = new Noise(5);
        var filter = new StateVariableFilter();
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var click = noise.Next() * Synth.AttackDecay(t, 0.0005f, 0.006f);
            var thumpFreq = 45f + 95f * MathF.Exp(-t / 0.05f);
            // The pitch falls from 140 Hz towards 45 Hz, so phase is summed step by step.
            // Computing sin(2πft) with a changing f would bend the pitch wrongly.
            phase += 2f * MathF.PI * thumpFreq / SampleRate;
            var thump = MathF.Sin(phase) * Synth.AttackDecay(t, 0.002f, 0.16f);
            // A 100 Hz sawtooth between -1 and 1: t = 0.0025 gives 0.5, and t = 0.0075 gives -0.5.
            var saw = 2f * (t * 100f - MathF.Floor(t * 100f + 0.5f));
            var (low, _) = filter.Process(saw, 900f, 0.8f, SampleRate);
            // The buzz runs on a clock 10 ms behind the click, so its envelope is given negative
            // times at first.
            var buzz = low * Synth.AttackDecay(t - 0.01f, 0.01f, 0.12f) * 0.5f;
            samples[i] = click * 0.9f + thump + buzz;
        }
        return samples;
    }

    // A laser shot: a fast downward sweep of a hollow square-ish tone with a bright attack.
    private float[] Zap()
    {
        var samples = Buffer(0.3f);
        var noise = new Noise(3);
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Starts at 2060 Hz, is near 859 Hz after 45 ms and settles towards 160 Hz.
            var freq = 160f + 1900f * MathF.Exp(-t / 0.045f);
            phase += 2f * MathF.PI * freq / SampleRate;
            // Odd harmonics at roughly 1, 1/3 and 1/5 are the first terms of a square wave. Taking
            // them from one phase keeps them locked together during the sweep.
            var tone = MathF.Sin(phase) + 0.33f * MathF.Sin(3f * phase) + 0.2f * MathF.Sin(5f * phase);
            var env = Synth.AttackDecay(t, 0.002f, 0.07f);
            samples[i] = tone * env + noise.Next() * Synth.AttackDecay(t, 0.0005f, 0.01f) * 0.4f;
        }
        return samples;
    }

    // Hands clapping: each clap a short band-passed noise burst; a crowd is many claps at random times.
    private float[] Crowd(float seconds, int claps, uint seed, bool swell)
    {
        var samples = Buffer(seconds);
        // One generator supplies the positions, tones and noise of all the claps in turn, so
        // adding, removing or reordering a draw changes every clap after it.
        var noise = new Noise(seed);
        for (var c = 0; c < claps; c++)
        {
            float at;
            if (swell)
            {
                // More claps in the first half, thinning out towards the end.
                var u = noise.Range(0f, 1f);
                // A draw of 0.5 becomes about 0.38, which in the 2.8 s applause is roughly 1.02 s.
                // The 0.12 s held back leaves room for a whole 0.1 s clap.
                at = MathF.Pow(u, 1.4f) * (seconds - 0.12f);
            }
            else at = noise.Range(0f, seconds - 0.12f);
            var clap = Clap(noise, noise.Range(900f, 2400f), noise.Range(0.008f, 0.02f));
            var gain = swell ? 0.5f + 0.5f * Synth.Hump(at + 0.2f, seconds + 0.2f, 0.3f) : noise.Range(0.6f, 1f);
            Synth.MixInto(samples, clap, (int)(at * SampleRate), gain);
        }
        return samples;
    }

    /// <summary>
    /// Takes the caller's noise so that successive claps differ, but uses a new filter so that no
    /// clap starts with the ringing of the one before. The second envelope is an echo 6 ms later,
    /// at half the height and with half the decay.
    /// </summary>
    private float[] Clap(Noise noise, float centre, float decay)
    {
        var clap = Buffer(0.1f);
        var filter = new StateVariableFilter();
        for (var i = 0; i < clap.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Real claps have a few quick reflections in the first milliseconds.
            var env = Synth.AttackDecay(t, 0.0008f, decay) + 0.5f * Synth.AttackDecay(t - 0.006f, 0.0005f, decay * 0.5f);
            var (_, band) = filter.Process(noise.Next(), centre, 1.6f, SampleRate);
            clap[i] = band * env;
        }
        return clap;
    }

    // The classic four falling notes of failure, the last one wobbling.
    private float[] SadTrombone()
    {
        var samples = Buffer(1.9f);
        float[] notes = [293.66f, 277.18f, 261.63f, 246.94f];
        float[] starts = [0f, 0.32f, 0.64f, 0.96f];
        // The first three notes last 0.3 s but start 0.32 s apart, leaving 20 ms gaps. The last
        // ends at 1.86 s, inside the 1.9 s buffer.
        float[] lengths = [0.3f, 0.3f, 0.3f, 0.9f];
        var filter = new StateVariableFilter();
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var note = 0;
            // The last start already passed wins: t = 0.7 selects note 2, with local at 0.06.
            for (var n = 0; n < notes.Length; n++) if (t >= starts[n]) note = n;
            var local = t - starts[note];
            var freq = notes[note] * (note == 3 ? 1f + 0.025f * MathF.Sin(2f * MathF.PI * 5.5f * local) : 1f);
            // On top of the 5.5 Hz wobble, the last note sinks by 6 % over its length, from 246.94
            // to about 232 Hz.
            if (note == 3) freq *= 1f - 0.06f * MathF.Min(local / lengths[3], 1f);
            phase += 2f * MathF.PI * freq / SampleRate;
            // Maps phase to a sawtooth: 0 gives -1, π gives 0, and just under 2π comes close to 1.
            var saw = phase / MathF.PI % 2f - 1f;
            var env = Synth.Hump(local, lengths[note], note == 3 ? 0.15f : 0.3f);
            var (low, _) = filter.Process(saw, 600f + 1400f * env, 1.2f, SampleRate);
            samples[i] = low * env;
        }
        return samples;
    }

    // A crowd's disappointed "oh": a falling glide of several slightly detuned voices.
    private float[] Groan(uint seed, float from, float to, float length)
    {
        var samples = Buffer(length);
        var noise = new Noise(seed);
        const int voices = 6;
        Span<float> detune = stackalloc float[voices];
        Span<float> phases = stackalloc float[voices];
        // Each voice keeps one pitch factor within 6 % of the glide for the whole sound, and needs
        // its own phase because the voices drift apart.
        for (var v = 0; v < voices; v++) detune[v] = noise.Range(0.94f, 1.06f);
        var filter = new StateVariableFilter();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var x = t / length;
            // Squaring x holds the pitch up at first: from 330 to 140 Hz, the halfway point is
            // still about 266 Hz. Both ends must be above zero for the ratio to work.
            var freq = from * MathF.Pow(to / from, x * x);
            var sum = 0f;
            for (var v = 0; v < voices; v++)
            {
                phases[v] += 2f * MathF.PI * freq * detune[v] / SampleRate;
                sum += MathF.Sin(phases[v]) + 0.5f * MathF.Sin(2f * phases[v]) + 0.25f * MathF.Sin(3f * phases[v]);
            }
            var (low, _) = filter.Process(sum + noise.Next() * 0.6f, 900f - 500f * x, 1.5f, SampleRate);
            samples[i] = low * Synth.Hump(t, length, 0.25f);
        }
        return samples;
    }

    // A low two-tone buzzer: the wrong-answer sound.
    private float[] Buzzer()
    {
        var samples = Buffer(0.85f);
        var filter = new StateVariableFilter();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var second = t >= 0.36f;
            var local = second ? t - 0.36f : t;
            var length = second ? 0.48f : 0.32f;
            var freq = second ? 155.56f : 196f;
            // Plain f·t is enough here, as the pitch is constant within each tone and changes only
            // at 0.36 s, after the first tone's 0.32 s.
            var square = MathF.Sin(2f * MathF.PI * freq * t) >= 0f ? 1f : -1f;
            var (low, _) = filter.Process(square, 1200f, 0.9f, SampleRate);
            samples[i] = low * Synth.Hump(local, length, 0.08f);
        }
        return samples;
    }
}
