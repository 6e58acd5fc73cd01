using Engine;

namespace Brivanta.Foundation;

/// <summary>
/// A process-wide script component: found in the loaded scenes, or made on a new object that
/// survives scene loads. Once the instance is destroyed it stays gone for the rest of the process.
/// Main thread only (scene objects may only be touched there).
/// </summary>
public class SingletonMono<T> : ScriptComponent where T : ScriptComponent, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _isApplicationQuitting;

    static SingletonMono()
    {
        // A fresh engine world (a new run or test) starts without an instance.
        EngineLoop.WorldReset += () =>
        {
            _instance = null;
            _isApplicationQuitting = false;
        };
    }

    public static bool IsNullInstance => !EngineObject.IsAlive(_instance);

    internal static T? Instance
    {
        get
        {
            if (_isApplicationQuitting) return null;
            lock (_lock)
            {
                if (!EngineObject.IsAlive(_instance)) _instance = Component.FindAny<T>(includeInactive: true);
                if (EngineObject.IsAlive(_instance)) return _instance;
                var host = new SceneObject(typeof(T).FullName + " (Singleton)");
                _instance = host.AddComponent<T>();
                EngineObject.KeepAcrossSceneLoads(host);
                return _instance;
            }
        }
    }

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(this, _instance)) _isApplicationQuitting = true;
    }
}
