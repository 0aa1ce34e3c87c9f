namespace Ludo.Engine;

/// <summary>Something a timed sequence can wait on; it is polled once per frame until it stops waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given number of seconds of game time, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = double.IsNaN(seconds) ? 0 : seconds;

    public double Seconds { get; }
}

/// <summary>Resumes one frame later; yielding <c>null</c> does the same.</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resumes on the first frame the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Resumes on the first frame the predicate no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}
