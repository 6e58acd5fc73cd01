using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets (textures, meshes,
/// materials). One liveness rule holds everywhere: a destroyed object compares equal to null,
/// converts to false and answers false to <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;
    private bool _destroyed;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    public string Name { get; set; }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The name shown in log lines for this object.</summary>
    public virtual string NameForLog => Name;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys the object at the end of the current frame (after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        World.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (or the object of a component) alive across single-mode scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so when IsAlive(so):
                World.KeepAcrossLoads(so.Transform.Root.SceneObject);
                break;
            case Component c when IsAlive(c):
                World.KeepAcrossLoads(c.Transform.Root.SceneObject);
                break;
        }
    }

    /// <summary>Runs the destruction of this kind of object; called once.</summary>
    internal void DestroyNow()
    {
        if (_destroyed) return;
        OnDestroying();
        _destroyed = true;
        OnDestroyed();
    }

    /// <summary>Before the object reads as destroyed: callbacks still see it alive.</summary>
    private protected virtual void OnDestroying()
    {
    }

    /// <summary>After the object reads as destroyed: free what it holds.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        var aAbsent = !IsAlive(a);
        var bAbsent = !IsAlive(b);
        // A destroyed object equals null, never another live object.
        if (aAbsent && bAbsent) return a is null || b is null;
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
