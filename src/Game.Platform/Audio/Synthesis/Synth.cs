namespace Game.Platform.Audio.Synthesis;

/// <summary>
/// Small building blocks for making sounds in code: a seeded noise source, envelopes and filters.
/// Everything is deterministic, so a clip comes out the same on every machine.
/// </summary>
internal sealed class Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A value in [low, high].</summary>
    public float Range(float low, float high) => low + (Next() * 0.5f + 0.5f) * (high - low);
}

/// <summary>A state-variable filter (band-pass and low-pass outputs) whose cut-off may change every sample.</summary>
internal struct StateVariableFilter
{
    private float low;
    private float band;

    /// <summary>Feeds one sample; returns (low-pass, band-pass).</summary>
    public (float Low, float Band) Process(float input, float cutoffHz, float resonance, int sampleRate)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 10f, sampleRate / 6f) / sampleRate);
        var q = Math.Clamp(1f / MathF.Max(resonance, 0.5f), 0.05f, 2f);
        low += f * band;
        var high = input - low - q * band;
        band += f * high;
        return (low, band);
    }
}

internal static class Synth
{
    /// <summary>Rises to 1 over <paramref name="attack"/> seconds, then falls exponentially with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A smooth hump from 0 through 1 and back to 0 over <paramref name="length"/> seconds, peaking at <paramref name="peakAt"/> (0..1).</summary>
    public static float Hump(float t, float length, float peakAt)
    {
        if (t <= 0f || t >= length) return 0f;
        var x = t / length;
        var phase = x < peakAt ? x / peakAt * 0.5f : 0.5f + (x - peakAt) / (1f - peakAt) * 0.5f;
        return MathF.Sin(phase * MathF.PI);
    }

    /// <summary>Scales the samples so that the loudest reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return samples;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Short linear fades at both ends, so a clip never starts or stops with a click.</summary>
    public static float[] Fade(float[] samples, int sampleRate, float seconds = 0.004f)
    {
        var n = Math.Min(samples.Length / 2, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return samples;
    }

    /// <summary>Mixes <paramref name="source"/> into <paramref name="target"/> starting at sample <paramref name="offset"/>.</summary>
    public static void MixInto(float[] target, float[] source, int offset, float gain)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var at = offset + i;
            if (at < 0) continue;
            if (at >= target.Length) break;
            target[at] += source[i] * gain;
        }
    }
}
