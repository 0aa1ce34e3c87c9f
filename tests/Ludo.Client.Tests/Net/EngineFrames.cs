using Ludo.Engine;

namespace Ludo.Client.Tests.Net;

/// <summary>The two steps of an engine frame the connection lives on: the main-thread queue, then the scheduler, on virtual time.</summary>
internal sealed class EngineFrames
{
    public MainThreadQueue Queue { get; } = new();

    public Scheduler Scheduler { get; } = new();

    public float FrameSeconds { get; set; } = 1f / 60;

    public double Now => Scheduler.Time;

    public void Frame()
    {
        Queue.Drain();
        Scheduler.Tick(FrameSeconds);
    }

    public void Step(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-6)
            Frame();
    }
}
