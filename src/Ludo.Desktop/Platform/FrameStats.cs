using System.Diagnostics;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Frame timing for LUDO_FRAME_STATS=1: work is update, draw and present (everything but the wait
/// for the next frame), present is the share spent putting the canvas into the window; interval is start to start.
/// Kept frames repeated the last picture and drew nothing; they count in every average.
/// </summary>
public sealed class FrameStats
{
    private long frames;
    private double workMs;
    private double maxWorkMs;
    private double presentMs;
    private long kept;
    private long keptPresented;
    private long firstStart = -1;
    private long lastStart;
    private double firstFrameAfterStart = double.NaN;

    public long Frames => frames;

    /// <summary>Seconds from the process's start to the end of its first frame; not a number before one.</summary>
    public double FirstFrameAfterStart => firstFrameAfterStart;

    /// <summary>Frames that drew nothing because they would have shown the last picture again.</summary>
    public long KeptFrames => kept;
    public double AverageWorkMs => frames == 0 ? 0 : workMs / frames;
    public double MaxWorkMs => maxWorkMs;
    public double AveragePresentMs => frames == 0 ? 0 : presentMs / frames;

    /// <summary>Average start-to-start time; needs at least two frames.</summary>
    public double AverageIntervalMs => frames < 2 ? 0 : Stopwatch.GetElapsedTime(firstStart, lastStart).TotalMilliseconds / (frames - 1);

    public void Record(long startTimestamp, long presentTimestamp, long endTimestamp)
    {
        presentMs += Stopwatch.GetElapsedTime(presentTimestamp, endTimestamp).TotalMilliseconds;
        if (firstStart < 0)
        {
            firstStart = startTimestamp;
            using var process = Process.GetCurrentProcess();
            firstFrameAfterStart = (DateTime.Now - process.StartTime).TotalSeconds;
        }
        lastStart = startTimestamp;
        var ms = Stopwatch.GetElapsedTime(startTimestamp, endTimestamp).TotalMilliseconds;
        frames++;
        workMs += ms;
        maxWorkMs = Math.Max(maxWorkMs, ms);
    }

    /// <summary>A frame that kept the last picture; <paramref name="presented"/> when the window got it again all the same.</summary>
    public void RecordKept(long startTimestamp, long presentTimestamp, long endTimestamp, bool presented)
    {
        kept++;
        if (presented)
            keptPresented++;
        Record(startTimestamp, presentTimestamp, endTimestamp);
    }

    public override string ToString() =>
        FormattableString.Invariant($"frames {frames}, average work {AverageWorkMs:0.00} ms, worst {MaxWorkMs:0.00} ms, of which present {AveragePresentMs:0.00} ms, average interval {AverageIntervalMs:0.00} ms, kept {kept} ({keptPresented} presented again), first frame {FirstFrameAfterStart:0.00} s after start");
}
