using System.Collections;

namespace CityDrive.Engine;

/// <summary>A running step routine: an iterator hosted by a behaviour, with nested routines on a stack.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { Frame, Scaled, Real, Fixed, EndOfFrame, Custom, Async, Routine }

    private IEnumerator[] stack = new IEnumerator[4];
    private int depth;

    internal Routine(Behaviour host, IEnumerator root)
    {
        Host = host;
        stack[0] = root;
        depth = 1;
    }

    public Behaviour Host { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The next of its host's routines (see <see cref="Behaviour.routines"/>).</summary>
    internal Routine? NextOfHost;

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal object? Awaited;

    internal IEnumerator Top => stack[depth - 1];

    internal bool HasFrames => depth > 0;

    internal void Push(IEnumerator nested)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, depth * 2);
        }
        stack[depth++] = nested;
    }

    internal void Pop()
    {
        stack[--depth] = null!;
    }

    internal void Clear()
    {
        if (IsRunning)
        {
            Host.runningRoutines--;
        }
        Array.Clear(stack, 0, depth);
        depth = 0;
        Awaited = null;
        IsRunning = false;
    }
}
