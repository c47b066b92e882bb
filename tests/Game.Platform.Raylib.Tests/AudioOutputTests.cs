/*
 * Checks that sound output without a device stays usable: clips can be preloaded and played, and
 * nothing is heard.
 */
using Game.Platform.Audio.Synthesis;

namespace Game.Platform.Raylib.Tests;

public sealed class AudioOutputTests
{
    [Fact]
    public void Without_a_device_plays_go_nowhere_after_one_log_line()
    {
        var log = new DiagnosticLog();
        var sounds = SynthesizedSounds.Create();
        using var output = new RaylibAudioOutput(log, tryDevice: false);

        output.Preload(sounds.All);
        foreach (var clip in sounds.All) output.Play(clip, 1f);
        output.Play(sounds.zap, 0.5f);

        Assert.False(output.IsAudible);
        // One play per clip plus the extra zap: plays are counted even when silent, while the log
        // line comes once.
        Assert.Equal(sounds.All.Count() + 1, output.Plays);
        Assert.Single(log.RecentLines(), line => line.Contains(RaylibAudioOutput.NoDeviceText));
    }
}
