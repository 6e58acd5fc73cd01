using System.Collections;

namespace Engine;

/// <summary>
/// A component with game logic. The engine calls, in this order over its life:
/// <see cref="OnCreate"/> (inside add-component, or when its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="OnFirstFrame"/> (at the start of the next frame, before
/// the first <see cref="OnFrame"/>), <see cref="OnFrame"/> every frame,
/// <see cref="OnCameraRendered"/> after each camera renders, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>. A callback that throws is logged with the object's name; the object lives on.
/// </summary>
public abstract class ScriptComponent : Component
{
    // Lifecycle bookkeeping, owned by the world.
    internal bool Created;
    internal bool EnableCalled;
    internal bool Started;
    internal bool QueuedForStart;
    internal bool InFrameList;
    internal bool InRenderList;
    internal readonly List<Routine> Routines = new(2);

    /// <summary>The component's creation: runs once, inside add-component when its object is active.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, at the start of the first frame after the component was created and enabled.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Runs once per frame for enabled components on active objects.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs after each enabled camera has rendered; <c>Camera.Current</c> is that camera.</summary>
    protected virtual void OnCameraRendered()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application is quitting, before objects are destroyed.</summary>
    protected virtual void OnQuit()
    {
    }

    // Entry points for the world's passes (the callbacks themselves are protected).
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunCameraRendered() => OnCameraRendered();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunQuit() => OnQuit();

    private protected override void OnEnabledChanged(bool enabled) => World.OnScriptEnabledChanged(this, enabled);

    internal override void OnHierarchyActiveChanged(bool active) => World.OnScriptHierarchyActiveChanged(this, active);

    /// <summary>
    /// Starts a routine on this component. Its first step runs inside this call; later steps run
    /// when the value each step hands back says so. The routine ends with this component
    /// (destroyed, or its object deactivated).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineRunner.Start(this, routine);
    }

    /// <summary>Stops a routine started on this component; its iterators are disposed so <c>finally</c> blocks run.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Host, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls the parameterless method of that name on this component after a delay of game time.</summary>
    public void InvokeLater(string methodName, float delaySeconds) => DelayedCalls.Schedule(this, methodName, delaySeconds);

    /// <summary>Cancels pending delayed calls of that method, or all of this component's when none is named.</summary>
    public void CancelInvokeLater(string? methodName = null) => DelayedCalls.Cancel(this, methodName);

    public bool IsInvokeLaterPending(string? methodName = null) => DelayedCalls.IsPending(this, methodName);
}
