/*
 * Holds a sound's samples and rate, checked once on construction; the array is kept by reference,
 * so later writes to it change the clip.
 */
namespace Game.Platform.Audio;

/// <summary>A sound: mono PCM samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}' needs a positive sample rate.");
        this.name = name;
        Samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int sampleRate { get; }
    public int samples => Samples.Length;
    /// <summary>
    /// In seconds: 48000 samples at 24000 give 2. The cast prevents integer division.
    /// </summary>
    public float length => (float)Samples.Length / sampleRate;

    public override string ToString() => name;
}
