using System.Collections;

namespace Ludo.Engine;

/// <summary>Handle of a running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object? Waiting;

    internal Coroutine(object owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public object Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}
