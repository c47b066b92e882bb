namespace Game.Platform.Raylib;

/// <summary>
/// What drawing cost after the warm-up frames: CPU time spent submitting the frame's drawing
/// (scene, text, widgets; the buffer swap excluded), the whole frame, and managed bytes allocated
/// while submitting.
/// </summary>
public sealed class RenderStats
{
    public int Frames { get; private set; }
    public double SubmitSecondsTotal { get; private set; }
    public double SubmitSecondsMax { get; private set; }
    public double FrameSecondsTotal { get; private set; }
    public long SubmitAllocatedBytes { get; private set; }
    public int FramesThatAllocated { get; private set; }
    public int LastDrawCalls { get; internal set; }

    public double SubmitMillisecondsMean => Frames == 0 ? 0 : SubmitSecondsTotal / Frames * 1000.0;
    public double FrameMillisecondsMean => Frames == 0 ? 0 : FrameSecondsTotal / Frames * 1000.0;
    public double SubmitBytesPerFrame => Frames == 0 ? 0 : (double)SubmitAllocatedBytes / Frames;

    internal void Add(double submitSeconds, double frameSeconds, long submitBytes)
    {
        Frames++;
        SubmitSecondsTotal += submitSeconds;
        SubmitSecondsMax = Math.Max(SubmitSecondsMax, submitSeconds);
        FrameSecondsTotal += frameSeconds;
        SubmitAllocatedBytes += submitBytes;
        if (submitBytes > 0) FramesThatAllocated++;
    }

    public override string ToString() =>
        $"{Frames} frames: submit {SubmitMillisecondsMean:F3} ms mean, {SubmitSecondsMax * 1000.0:F3} ms max; " +
        $"frame {FrameMillisecondsMean:F3} ms mean; {SubmitBytesPerFrame:F1} bytes allocated per frame while submitting " +
        $"({FramesThatAllocated} frames allocated); {LastDrawCalls} mesh draws";
}
