using System.Collections;

namespace Engine;

/// <summary>
/// Resumes every running routine once per frame, in the order they were started. Finished
/// routines are compacted out at the end of the pass, so the list never allocates in steady state.
/// </summary>
internal static class RoutineRunner
{
    private static readonly List<Routine> s_routines = new(64);
    private static bool s_hasFinished;

    internal static int Count => s_routines.Count;

    internal static Routine Start(ScriptComponent host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not be started because '{host.SceneObject?.Name}' is not active", host);
            routine.Stop();
            return routine;
        }

        s_routines.Add(routine);
        host.Routines.Add(routine);
        routine.RunFirstStep(GameTime.FrameCount);
        return routine;
    }

    internal static void StopAll(ScriptComponent host)
    {
        var list = host.Routines;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
    }

    internal static void OnFinished(Routine routine)
    {
        routine.Host.Routines.Remove(routine);
        s_hasFinished = true;
    }

    /// <summary>The per-frame pass: routines started during it wait for the next frame.</summary>
    internal static void ResumeAll()
    {
        var time = GameTime.Time;
        var frame = GameTime.FrameCount;
        var count = s_routines.Count;
        for (var i = 0; i < count; i++) s_routines[i].Tick(time, frame);
    }

    internal static void ResumeEndOfFrame()
    {
        var count = s_routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = s_routines[i];
            if (routine.WaitsForEndOfFrame) routine.TickEndOfFrame();
        }
    }

    internal static void Compact()
    {
        if (!s_hasFinished) return;
        s_hasFinished = false;
        s_routines.RemoveAll(static r => r.IsFinished);
    }

    internal static void Reset()
    {
        s_routines.Clear();
        s_hasFinished = false;
    }
}
