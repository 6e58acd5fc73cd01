using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: a stack of iterators (a nested routine runs to its end before its parent
/// resumes) and what the top one waits for. Also the handle that callers keep and can yield.
/// </summary>
public sealed class Routine : IWaitInstruction
{
    private enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Instruction,
        Routine,
    }

    private IEnumerator?[] _stack = new IEnumerator?[2];
    private int _depth;
    private WaitKind _wait;
    private float _resumeAt;
    private IWaitInstruction? _instruction;
    private int _startedFrame;

    internal Routine(ScriptComponent host, IEnumerator root)
    {
        Host = host;
        _stack[0] = root;
        _depth = 1;
    }

    public ScriptComponent Host { get; }

    public bool IsFinished { get; private set; }

    bool IWaitInstruction.KeepWaiting => !IsFinished;

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    /// <summary>Stops the routine; every iterator on its stack is disposed.</summary>
    public void Stop()
    {
        if (IsFinished) return;
        Finish();
    }

    internal void RunFirstStep(int frame)
    {
        _startedFrame = frame;
        Step();
    }

    /// <summary>Resumes the routine when its wait is over (the per-frame pass).</summary>
    internal void Tick(float time, int frame)
    {
        if (IsFinished || _startedFrame == frame) return;
        switch (_wait)
        {
            case WaitKind.NextFrame:
                break;
            case WaitKind.Seconds:
                if (time < _resumeAt) return;
                break;
            case WaitKind.EndOfFrame:
                return;
            case WaitKind.Instruction:
            case WaitKind.Routine:
                if (KeepWaitingSafely()) return;
                break;
        }

        Step();
    }

    internal void TickEndOfFrame()
    {
        if (IsFinished || _wait != WaitKind.EndOfFrame) return;
        Step();
    }

    private bool KeepWaitingSafely()
    {
        try
        {
            return _instruction!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e, Host);
            Finish();
            return true;
        }
    }

    private void Step()
    {
        while (!IsFinished)
        {
            var top = _stack[_depth - 1]!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, Host);
                Finish();
                return;
            }

            if (IsFinished) return; // stopped from inside its own step

            if (!moved)
            {
                Pop();
                if (_depth == 0)
                {
                    Finish();
                    return;
                }

                continue; // the parent resumes in the same step
            }

            if (!Accept(top.Current)) return;
        }
    }

    /// <summary>Takes the value a step handed back; true when the routine goes on at once.</summary>
    private bool Accept(object? value)
    {
        _instruction = null;
        switch (value)
        {
            case null:
                _wait = WaitKind.NextFrame;
                return false;
            case WaitSeconds seconds:
                _wait = WaitKind.Seconds;
                _resumeAt = GameTime.Time + seconds.Seconds;
                return false;
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                return false;
            case Routine other:
                if (other.IsFinished) return true;
                _wait = WaitKind.Routine;
                _instruction = other;
                return false;
            case IEnumerator nested:
                Push(nested);
                return true;
            case IWaitInstruction instruction:
                _wait = WaitKind.Instruction;
                _instruction = instruction;
                return false;
            default:
                _wait = WaitKind.NextFrame;
                return false;
        }
    }

    private void Push(IEnumerator nested)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = nested;
    }

    private void Pop()
    {
        var top = _stack[--_depth];
        _stack[_depth] = null;
        (top as IDisposable)?.Dispose();
    }

    private void Finish()
    {
        IsFinished = true;
        _instruction = null;
        // Innermost first, so each finally block sees its callee already ended.
        while (_depth > 0)
        {
            try
            {
                Pop();
            }
            catch (Exception e)
            {
                Log.Exception(e, Host);
            }
        }

        RoutineRunner.OnFinished(this);
    }
}
