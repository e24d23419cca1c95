using System.Collections;

namespace CityDrive.Engine;

/// <summary>Runs step routines and resumes each at the phase of the frame its wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();

    // Routines that ended since the list was last compacted (they stay in it until then), and how
    // deep a resume pass is now (the list must keep its indices while one walks it).
    private int finishedSinceCompact;
    private int resuming;

    // Finished routines hold their hosts: past this many, a start drops them, so objects destroyed
    // while no frame runs (scene loads back to back) are not kept alive by the list.
    private const int MostFinishedKept = 64;

    public RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public int Count => routines.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        if (finishedSinceCompact > MostFinishedKept && resuming == 0)
        {
            Compact();
        }
        var routine = new Routine(host, body);
        host.runningRoutines++;
        // The host keeps a chain of its routines that still run, so stopping them all is quick.
        Routine? running = null;
        for (var r = host.routines; r is not null;)
        {
            var next = r.NextOfHost;
            r.NextOfHost = null;
            if (r.IsRunning)
            {
                r.NextOfHost = running;
                running = r;
            }
            r = next;
        }
        routine.NextOfHost = running;
        host.routines = routine;
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsRunning)
        {
            routine.Clear();
            Finished();
        }
    }

    public void StopAll(Behaviour host)
    {
        // Most behaviours run no routine: then there is nothing to look for.
        if (host.runningRoutines == 0)
        {
            return;
        }
        for (var r = host.routines; r is not null;)
        {
            var next = r.NextOfHost;
            r.NextOfHost = null;
            if (r.IsRunning)
            {
                r.Clear();
                Finished();
            }
            r = next;
        }
        host.routines = null;
    }

    public void StopEverything()
    {
        foreach (var routine in routines)
        {
            routine.Clear();
        }
        routines.Clear();
        finishedSinceCompact = 0;
    }

    /// <summary>Resumes routines waiting for the physics step.</summary>
    public void ResumeFixed() => Resume(Routine.WaitKind.Fixed);

    /// <summary>Resumes routines waiting for a frame, seconds, a condition, an operation or another routine.</summary>
    public void ResumeFrame() => Resume(null);

    public void ResumeEndOfFrame() => Resume(Routine.WaitKind.EndOfFrame);

    private void Resume(Routine.WaitKind? phase)
    {
        int count = routines.Count;
        resuming++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var routine = routines[i];
                if (routine.IsRunning && IsReadyGuarded(routine, phase))
                {
                    Advance(routine);
                }
            }
        }
        finally
        {
            resuming--;
        }
        if (resuming == 0)
        {
            Compact();
        }
    }

    /// <summary>A wait condition that throws ends its routine like an exception in the routine itself.</summary>
    private bool IsReadyGuarded(Routine routine, Routine.WaitKind? phase)
    {
        if (routine.Kind != Routine.WaitKind.Custom)
        {
            return IsReady(routine, phase);
        }
        try
        {
            return IsReady(routine, phase);
        }
        catch (Exception ex)
        {
            routine.Clear();
            Finished();
            runtime.ReportException(routine.Host, ex);
            return false;
        }
    }

    private bool IsReady(Routine routine, Routine.WaitKind? phase)
    {
        var time = runtime.Time;
        if (phase is { } only)
        {
            return routine.Kind == only;
        }
        bool laterFrame = time.FrameCount > routine.YieldFrame;
        return routine.Kind switch
        {
            Routine.WaitKind.Frame => laterFrame,
            Routine.WaitKind.Scaled => laterFrame && time.TimeAsDouble + TimeState.WaitTolerance >= routine.ResumeAt,
            Routine.WaitKind.Real => laterFrame && time.RealtimeAsDouble + TimeState.WaitTolerance >= routine.ResumeAt,
            Routine.WaitKind.Custom => !((CustomWait)routine.Awaited!).KeepWaiting,
            Routine.WaitKind.Async => ((AsyncOperation)routine.Awaited!).IsDone,
            Routine.WaitKind.Routine => !((Routine)routine.Awaited!).IsRunning,
            _ => false,
        };
    }

    private void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception ex)
            {
                routine.Clear();
                Finished();
                runtime.ReportException(routine.Host, ex);
                return;
            }
            if (!routine.IsRunning)
            {
                Finished();
                return;
            }
            if (!moved)
            {
                routine.Pop();
                if (!routine.HasFrames)
                {
                    routine.Clear();
                    Finished();
                    return;
                }
                continue;
            }
            object? yielded = routine.Top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Push(nested);
                continue;
            }
            Wait(routine, yielded);
            return;
        }
    }

    private void Wait(Routine routine, object? yielded)
    {
        var time = runtime.Time;
        routine.YieldFrame = time.FrameCount;
        routine.Awaited = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                routine.Kind = Routine.WaitKind.Scaled;
                routine.ResumeAt = time.TimeAsDouble + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                routine.Kind = Routine.WaitKind.Real;
                routine.ResumeAt = time.RealtimeAsDouble + real.Seconds;
                break;
            case WaitForFixedUpdate:
                routine.Kind = Routine.WaitKind.Fixed;
                break;
            case WaitForEndOfFrame:
                routine.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case CustomWait custom:
                routine.Kind = Routine.WaitKind.Custom;
                routine.Awaited = custom;
                break;
            case AsyncOperation operation:
                routine.Kind = Routine.WaitKind.Async;
                routine.Awaited = operation;
                break;
            case Routine other:
                routine.Kind = Routine.WaitKind.Routine;
                routine.Awaited = other;
                break;
            default:
                routine.Kind = Routine.WaitKind.Frame;
                break;
        }
    }

    private void Finished() => finishedSinceCompact++;

    private void Compact()
    {
        if (finishedSinceCompact > 0)
        {
            routines.RemoveAll(static r => !r.IsRunning);
            finishedSinceCompact = 0;
        }
    }
}
