using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Brivanta.Foundation;

/// <summary>
/// A lazily made process-wide service object. The instance is made once, on first use, and kept
/// for the rest of the process; the hooks are called by the SDK core, never by this base.
/// </summary>
public class Singleton<T> where T : class, new()
{
    // Volatile so that the unlocked first test never sees a half-published instance.
    private static volatile T? _instance;
    private static readonly object _lock = new();

    // Set by the thread that runs T's constructor; a constructor that asks for its own
    // instance would otherwise recurse through the re-entrant lock without end.
    private static bool _constructing;

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            var instance = _instance;
            if (instance is not null) return instance;
            lock (_lock)
            {
                if (_instance is null)
                {
                    if (_constructing)
                        throw new InvalidOperationException($"The constructor of {typeof(T).FullName} asks for its own instance.");
                    _constructing = true;
                    try
                    {
                        _instance = Create();
                    }
                    finally
                    {
                        _constructing = false;
                    }
                }

                return _instance;
            }
        }
    }

    public virtual void Awake()
    {
    }

    public virtual void Awake(object obj)
    {
    }

    public virtual void Destory()
    {
    }

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // new T() goes through reflection; hand the caller the constructor's own error.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
