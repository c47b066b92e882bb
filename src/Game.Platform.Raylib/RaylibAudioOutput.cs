using System.Runtime.InteropServices;
using Game.Platform.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// Plays clips on the sound device. Each clip is turned into a raylib sound the first time it is
/// needed, with a few aliases so that it can overlap itself. Without a device (a headless
/// machine, a virtual screen) it stays silent after one log line, and the game runs on.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly DiagnosticLog log;

    public RaylibAudioOutput(DiagnosticLog log, bool tryDevice = true)
    {
        this.log = log;
        if (tryDevice)
        {
            // Without a device the sound library and the system's sound layer each report every
            // failed attempt on the console; the game says it once, in its own words.
            SoundLibraryErrors.Silence();
            var level = TraceLogLevel.Warning;
            Rl.SetTraceLogLevel(TraceLogLevel.None);
            Rl.InitAudioDevice();
            IsAudible = Rl.IsAudioDeviceReady();
            Rl.SetTraceLogLevel(level);
        }
        if (!IsAudible) log.Notice(NoDeviceText);
    }

    public const string NoDeviceText = "No sound device: playing silently";

    /// <summary>True when a device plays the sounds.</summary>
    public bool IsAudible { get; }

    public int Plays { get; private set; }

    /// <summary>Prepares clips ahead, so their first play does not stall a frame.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (!IsAudible) return;
        foreach (var clip in clips) Get(clip);
    }

    public void Play(AudioClip clip, float volume)
    {
        Plays++;
        if (!IsAudible || clip.samples == 0) return;
        var voices = Get(clip);
        // The first idle alias plays; when all are busy, the one started longest ago restarts.
        var chosen = -1;
        for (var i = 0; i < voices.Sounds.Length; i++)
            if (!Rl.IsSoundPlaying(voices.Sounds[i])) { chosen = i; break; }
        if (chosen < 0) chosen = voices.Next;
        voices.Next = (chosen + 1) % voices.Sounds.Length;
        var sound = voices.Sounds[chosen];
        Rl.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Rl.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!IsAudible) return;
        foreach (var voices in sounds.Values)
        {
            for (var i = 1; i < voices.Sounds.Length; i++) Rl.UnloadSoundAlias(voices.Sounds[i]);
            Rl.UnloadSound(voices.Sounds[0]);
        }
        sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private Voices Get(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var voices)) return voices;
        var bytes = clip.Samples.Length * sizeof(float);
        var data = (float*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            clip.Samples.AsSpan().CopyTo(new Span<float>(data, clip.Samples.Length));
            var wave = new Wave { Data = data, SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 32, Channels = 1 };
            var first = Rl.LoadSoundFromWave(wave);
            var all = new Sound[VoicesPerClip];
            all[0] = first;
            for (var i = 1; i < all.Length; i++) all[i] = Rl.LoadSoundAlias(first);
            voices = new Voices(all);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        sounds[clip] = voices;
        return voices;
    }

    private sealed class Voices(Sound[] sounds)
    {
        public Sound[] Sounds { get; } = sounds;
        public int Next { get; set; }
    }
}
