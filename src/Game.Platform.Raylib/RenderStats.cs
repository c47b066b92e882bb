namespace Game.Platform.Raylib;

/// <summary>
/// What drawing cost after the warm-up frames: the time spent submitting the frame's drawing
/// (scene, text, widgets; the buffer swap excluded) as elapsed time and as the main thread's CPU
/// time, the whole frame, and managed bytes allocated while submitting and in the whole frame
/// (input, engine step, submission).
/// </summary>
public sealed class RenderStats
{
    public int Frames { get; private set; }
    public double SubmitSecondsTotal { get; private set; }
    public double SubmitSecondsMax { get; private set; }
    /// <summary>CPU time of the main thread while submitting; 0 where the system does not tell it (see <see cref="HasCpuTime"/>).</summary>
    public double SubmitCpuSecondsTotal { get; private set; }
    public double FrameSecondsTotal { get; private set; }
    public long SubmitAllocatedBytes { get; private set; }
    public int FramesThatAllocated { get; private set; }
    public long FrameAllocatedBytes { get; private set; }
    public int LastDrawCalls { get; internal set; }

    public bool HasCpuTime => ThreadCpuClock.IsAvailable;
    public double SubmitMillisecondsMean => Mean(SubmitSecondsTotal) * 1000.0;
    public double SubmitCpuMillisecondsMean => Mean(SubmitCpuSecondsTotal) * 1000.0;
    public double FrameMillisecondsMean => Mean(FrameSecondsTotal) * 1000.0;
    public double SubmitBytesPerFrame => Mean(SubmitAllocatedBytes);
    public double FrameBytesPerFrame => Mean(FrameAllocatedBytes);

    internal void Add(double submitSeconds, double submitCpuSeconds, double frameSeconds, long submitBytes, long frameBytes)
    {
        Frames++;
        SubmitSecondsTotal += submitSeconds;
        SubmitSecondsMax = Math.Max(SubmitSecondsMax, submitSeconds);
        SubmitCpuSecondsTotal += submitCpuSeconds;
        FrameSecondsTotal += frameSeconds;
        SubmitAllocatedBytes += submitBytes;
        FrameAllocatedBytes += frameBytes;
        if (submitBytes > 0) FramesThatAllocated++;
    }

    public override string ToString() =>
        $"{Frames} frames: submit {SubmitMillisecondsMean:F3} ms mean ({(HasCpuTime ? $"{SubmitCpuMillisecondsMean:F3} ms CPU" : "CPU time unknown")}), " +
        $"{SubmitSecondsMax * 1000.0:F3} ms max; frame {FrameMillisecondsMean:F3} ms mean; " +
        $"{SubmitBytesPerFrame:F1} bytes allocated per frame while submitting ({FramesThatAllocated} frames allocated), " +
        $"{FrameBytesPerFrame:F1} in the whole frame; {LastDrawCalls} mesh draws";

    private double Mean(double total) => Frames == 0 ? 0 : total / Frames;
}
