/*
 * Checks the generated sound set by reading its samples, without playing anything. Most tests
 * share one static set and look at names, level, edges and the shape of single sounds. One test
 * creates a second set to prove that the result is repeatable, and the last tries sample rates
 * that must be refused.
 */
using Game.Platform.Audio.Synthesis;

namespace Game.Platform.Tests.Audio.Synthesis;

public sealed class SynthesizedSoundsTests
{
    /// <summary>
    /// xUnit makes a new class instance per test; a static set is built once for all of them, so
    /// tests must not change its samples.
    /// </summary>
    private static readonly SynthesizedSounds Sounds = SynthesizedSounds.Create();

    [Fact]
    public void Every_clip_of_the_sound_set_is_there()
    {
        Assert.Equal(["activation", "whoosh", "whooshReverse", "breaker", "zap", "applause"],
            Sounds.All.Take(6).Select(c => c.name));
        Assert.True(Sounds.claps.Count >= 2, "The claps list needs several clips to choose from.");
        Assert.True(Sounds.disappointments.Count >= 2, "The disappointments list needs several clips to choose from.");
    }

    [Fact]
    public void Clips_are_audible_bounded_and_short()
    {
        foreach (var clip in Sounds.All)
        {
            Assert.Equal(SynthesizedSounds.DefaultSampleRate, clip.sampleRate);
            Assert.InRange(clip.length, 0.1f, 4f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{clip.name} has a sample out of range: {s}"));
            // The root of the mean square weighs the whole clip, so one loud sample in a silent
            // clip does not pass.
            var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
            Assert.True(rms > 0.02f, $"{clip.name} is nearly silent (rms {rms}).");
            // A clip that begins or ends away from zero jumps from or to silence, which is heard
            // as a click.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.name} starts or ends with a click.");
        }
    }

    [Fact]
    public void The_reverse_whoosh_is_the_whoosh_backwards()
    {
        Assert.Equal(Sounds.whoosh.Samples.Reverse(), Sounds.whooshReverse.Samples);
        // A whoosh swells towards its end; its reverse starts loud and fades.
        var firstHalf = Sounds.whoosh.Samples.Take(Sounds.whoosh.samples / 2).Sum(MathF.Abs);
        // The halves split at samples / 2 rounded down, so an odd middle sample counts here.
        var secondHalf = Sounds.whoosh.Samples.Skip(Sounds.whoosh.samples / 2).Sum(MathF.Abs);
        Assert.True(secondHalf > firstHalf, "The whoosh should rise to its peak late.");
    }

    [Fact]
    public void Variants_differ_and_the_set_comes_out_the_same_each_time()
    {
        Assert.Equal(Sounds.claps.Count, Sounds.claps.Select(c => c.name).Distinct().Count());
        Assert.NotEqual(Sounds.claps[0].Samples.Take(2000), Sounds.claps[1].Samples.Take(2000));

        var again = SynthesizedSounds.Create();
        // Exact equality means that any noise in the synthesis has to be repeatable.
        Assert.Equal(Sounds.zap.Samples, again.zap.Samples);
        Assert.Equal(Sounds.applause.Samples, again.applause.Samples);
    }

    [Fact]
    public void The_zap_falls_in_pitch()
    {
        // Counts sign changes, about two per cycle, as a measure of pitch. Zero counts as
        // positive: -0.1, 0, 0.2, -0.3 gives two.
        static int Crossings(ReadOnlySpan<float> s)
        {
            var n = 0;
            for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
            return n;
        }
        var samples = Sounds.zap.Samples.AsSpan();
        var window = samples.Length / 6;
        // Compares the first sixth with the fifth and leaves out the last: for 600 samples, 0 to
        // 99 against 400 to 499.
        Assert.True(Crossings(samples[..window]) > 2 * Crossings(samples.Slice(samples.Length - 2 * window, window)),
            "The zap should start high and end low.");
    }

    [Theory]
    [InlineData(4000)]
    [InlineData(500000)]
    public void Unusable_sample_rates_are_refused(int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SynthesizedSounds.Create(rate));
}
