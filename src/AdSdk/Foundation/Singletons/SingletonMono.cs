using Engine;

namespace Brivanta.Foundation;

/// <summary>
/// A process-wide script component: found in the loaded scenes, or made on a new object that
/// survives scene loads. Once the instance is destroyed it stays gone for the rest of the process.
/// Main thread only (scene objects may only be touched there).
/// </summary>
public class SingletonMono<T> : ScriptComponent where T : ScriptComponent, new()
{
    // The component base's statics keep the names its interface gives them, which differ from the plain
    // singleton's (_instance, _lock).
    private static T? instance;
    private static readonly object lockObj = new();
    private static bool isApplicationQuitting;

    static SingletonMono()
    {
        // A fresh engine world (a new run or test) starts without an instance.
        EngineLoop.WorldReset += () =>
        {
            instance = null;
            isApplicationQuitting = false;
        };
    }

    public static bool IsNullInstance => !EngineObject.IsAlive(instance);

    internal static T? Instance
    {
        get
        {
            if (isApplicationQuitting) return null;
            lock (lockObj)
            {
                if (!EngineObject.IsAlive(instance)) instance = Component.FindAny<T>(includeInactive: true);
                if (EngineObject.IsAlive(instance)) return instance;
                var host = new SceneObject(typeof(T).FullName + " (Singleton)");
                instance = host.AddComponent<T>();
                EngineObject.KeepAcrossSceneLoads(host);
                return instance;
            }
        }
    }

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(this, instance)) isApplicationQuitting = true;
    }
}
