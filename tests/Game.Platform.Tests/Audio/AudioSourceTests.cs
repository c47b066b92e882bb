/*
 * Checks that playing a clip through an AudioSource leaves a timed record and reaches the engine's
 * audio output at the right volume. The playback tests register a scene holding one source, load
 * it, find the source and call PlayOneShot. DeviceRecorder takes the place of a sound device and
 * can be made to fail, while one test leaves the engine's own output in place. The last tests
 * cover a clip's length and sample rate.
 */
using Game.Platform.Audio;

namespace Game.Platform.Tests.Audio;

public class AudioSourceTests
{
    private sealed class DeviceRecorder : IAudioOutput
    {
        public readonly List<(string clip, float volume)> played = new();
        public bool broken;

        public void Play(AudioClip clip, float volume)
        {
            // Throws before recording, so a broken device leaves its list empty.
            if (broken) throw new IOException("device unplugged");
            played.Add((clip.name, volume));
        }
    }

    private static AudioClip Zap() => new("zap", new float[4410], 44100);

    [Fact]
    public void Play_once_is_recorded_with_the_game_time_and_handed_to_the_output()
    {
        using var test = new TestEngine();
        var device = new DeviceRecorder();
        test.Engine.Audio.Output = device;
        test.Engine.Scenes.Register(0, scene => scene.CreateObject("SfxPlayer").AddComponent<AudioSource>());
        // Loading runs the registered builder, so the source can be found only after this call.
        test.Engine.Scenes.LoadScene(0);
        var source = test.Engine.Scenes.ActiveScene!.FindObjectOfType<AudioSource>()!;
        source.volume = 0.5f;

        test.Run(1f);
        source.PlayOneShot(Zap());
        test.Run(0.5f);
        source.PlayOneShot(Zap(), 0.5f);

        // Rounding to milliseconds absorbs the small error of adding up frame times.
        Assert.Equal(new[] { 1.0, 1.5 }, source.Played.Select(p => Math.Round(p.time, 3)));
        // The source's volume multiplies the volume of the call: 0.5 alone for the first play, 0.5
        // * 0.5 = 0.25 for the second.
        Assert.Equal(new[] { ("zap", 0.5f), ("zap", 0.25f) }, device.played);
    }

    [Fact]
    public void Without_a_device_plays_go_to_the_silent_recorder()
    {
        using var test = new TestEngine();
        test.Engine.Scenes.Register(0, scene => scene.CreateObject("SfxPlayer").AddComponent<AudioSource>());
        test.Engine.Scenes.LoadScene(0);
        var source = test.Engine.Scenes.ActiveScene!.FindObjectOfType<AudioSource>()!;
        source.PlayOneShot(Zap());
        var silent = Assert.IsType<SilentAudioOutput>(test.Engine.Audio.Output);
        Assert.Equal("zap", Assert.Single(silent.Played).clip.name);
    }

    [Fact]
    public void A_missing_clip_or_a_failing_device_is_logged_and_the_game_goes_on()
    {
        using var test = new TestEngine();
        var device = new DeviceRecorder { broken = true };
        test.Engine.Audio.Output = device;
        test.Engine.Scenes.Register(0, scene => scene.CreateObject("SfxPlayer").AddComponent<AudioSource>());
        test.Engine.Scenes.LoadScene(0);
        var source = test.Engine.Scenes.ActiveScene!.FindObjectOfType<AudioSource>()!;

        source.PlayOneShot(null);
        source.PlayOneShot(Zap());
        Assert.True(test.Log.Contains("was given no clip"));
        Assert.True(test.Log.Contains("device unplugged"));
        // Two calls leave one entry: a play whose device throws does not undo or repeat the
        // record.
        Assert.Single(source.Played);
    }

    /// <summary>
    /// Length is samples divided by rate, so 22050 samples at 44100 per second last half a second.
    /// </summary>
    [Theory]
    [InlineData(44100, 22050, 0.5f)]
    [InlineData(22050, 22050, 1f)]
    public void A_clip_knows_its_length(int sampleRate, int samples, float seconds) =>
        Assert.Equal(seconds, new AudioClip("claps", new float[samples], sampleRate).length, 5);

    [Fact]
    public void A_clip_needs_a_positive_sample_rate() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("broken", new float[10], 0));
}
