using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The engine's process-wide world: every live scene object, the scenes, and the lifecycle
/// bookkeeping of script components. Components that become enabled during a frame are queued
/// for their first-frame callback and committed at the next frame's start; lists are compacted at
/// the end of the frame, so the per-frame passes never allocate and never see a list change under them.
/// </summary>
internal static class World
{
    private enum Callback : byte
    {
        Create,
        Enable,
        FirstFrame,
        Frame,
        CameraRendered,
        Disable,
        Destroy,
        Quit,
    }

    private struct PendingDestroy
    {
        public EngineObject Target;
        public float DueTime;
    }

    private static readonly RegistryList<SceneObject> s_objects = new(256);
    private static readonly List<ScriptComponent> s_startQueue = new(64);
    private static readonly List<ScriptComponent> s_frameList = new(256);
    private static readonly List<ScriptComponent> s_renderList = new(64);
    private static readonly List<PendingDestroy> s_destroyQueue = new(16);
    // Reused by each pass of the deferred destroys, so a frame waiting for a delayed destroy allocates nothing.
    private static readonly List<EngineObject> s_dueDestroys = new(16);
    private static readonly List<ScriptComponent> s_batch = new(64);
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Render, bool RunsWhenNotPlaying)> s_typeInfo = new();
    private static bool s_listsDirty;
    private static int s_batchDepth;

    internal static Scene ActiveScene { get; private set; } = new("Untitled");

    internal static Scene PersistentScene { get; private set; } = new("KeptAcrossLoads", persistent: true);

    // ---- objects and scenes ----

    internal static void Register(SceneObject obj) => s_objects.Add(obj);

    internal static void Unregister(SceneObject obj) => s_objects.Remove(obj);

    internal static void SetActiveScene(Scene scene) => ActiveScene = scene;

    internal static void KeepAcrossLoads(SceneObject root)
    {
        root.KeepAcrossLoads = true;
        MoveToScene(root, PersistentScene);
    }

    internal static void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children) MoveToScene(child.SceneObject, scene);
    }

    internal static List<SceneObject> RootObjectsOf(Scene scene)
    {
        var roots = new List<SceneObject>();
        for (var i = 0; i < s_objects.Count; i++)
        {
            var o = s_objects[i];
            if (o is not null && o.Transform.Parent is null && ReferenceEquals(o.Scene, scene)) roots.Add(o);
        }

        return roots;
    }

    /// <summary>Destroys every root object not kept across loads (a single-mode scene load).</summary>
    internal static void DestroyAllButKept()
    {
        var doomed = s_objects.ToArray().Where(o => o.Transform.Parent is null && !o.KeepAcrossLoads).ToArray();
        foreach (var o in doomed) o.DestroyNow();
    }

    internal static SceneObject? FindObject(string name)
    {
        for (var i = 0; i < s_objects.Count; i++)
        {
            var o = s_objects[i];
            if (o is not null && o.Name == name && o.ActiveInHierarchy) return o;
        }

        return null;
    }

    internal static T? FindAny<T>(bool includeInactive) where T : Component
    {
        for (var i = 0; i < s_objects.Count; i++)
        {
            var o = s_objects[i];
            if (o is null || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }

        return null;
    }

    internal static List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        for (var i = 0; i < s_objects.Count; i++)
        {
            var o = s_objects[i];
            if (o is null || (!includeInactive && !o.ActiveInHierarchy)) continue;
            list.AddRange(o.GetComponents<T>());
        }

        return list;
    }

    // ---- lifecycle ----

    /// <summary>While a batch is open (a scene being built), creation callbacks wait for <see cref="EndBatch"/>.</summary>
    internal static void BeginBatch() => s_batchDepth++;

    /// <summary>Commits a batch in two passes: every creation callback first, then every enable.</summary>
    internal static void EndBatch()
    {
        if (--s_batchDepth > 0) return;
        var batch = s_batch.ToArray();
        s_batch.Clear();
        foreach (var sc in batch)
        {
            if (CanRun(sc) && !sc.Created)
            {
                sc.Created = true;
                Call(sc, Callback.Create);
            }
        }

        foreach (var sc in batch) Activate(sc);
    }

    internal static void OnComponentAdded(Component component)
    {
        component.OnAttached();
        if (component is not ScriptComponent sc) return;
        if (s_batchDepth > 0)
        {
            s_batch.Add(sc);
            return;
        }

        Activate(sc);
    }

    private static bool CanRun(ScriptComponent sc) =>
        !sc.IsDestroyed && sc.SceneObject.ActiveInHierarchy && (EngineLoop.IsPlaying || InfoOf(sc).RunsWhenNotPlaying);

    /// <summary>Creation (once) and enabling, as far as the component's state allows.</summary>
    private static void Activate(ScriptComponent sc)
    {
        if (!CanRun(sc)) return;
        if (!sc.Created)
        {
            sc.Created = true;
            Call(sc, Callback.Create);
        }

        if (sc.Enabled && !sc.EnableCalled && CanRun(sc)) Enable(sc);
    }

    private static void Enable(ScriptComponent sc)
    {
        sc.EnableCalled = true;
        var info = InfoOf(sc);
        if (info.Frame && !sc.InFrameList)
        {
            sc.InFrameList = true;
            s_frameList.Add(sc);
        }

        if (info.Render && !sc.InRenderList)
        {
            sc.InRenderList = true;
            s_renderList.Add(sc);
        }

        if (!sc.Started && !sc.QueuedForStart)
        {
            sc.QueuedForStart = true;
            s_startQueue.Add(sc);
        }

        Call(sc, Callback.Enable);
    }

    private static void Disable(ScriptComponent sc)
    {
        if (!sc.EnableCalled) return;
        sc.EnableCalled = false;
        s_listsDirty = true;
        Call(sc, Callback.Disable);
    }

    internal static void OnScriptEnabledChanged(ScriptComponent sc, bool enabled)
    {
        if (sc.IsDestroyed || sc.SceneObject is null) return;
        if (enabled) Activate(sc);
        else Disable(sc);
    }

    internal static void OnScriptHierarchyActiveChanged(ScriptComponent sc, bool active)
    {
        if (active)
        {
            Activate(sc);
            return;
        }

        Disable(sc);
        // A routine ends with its host's object being deactivated.
        RoutineRunner.StopAll(sc);
    }

    internal static void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        // Colliders below may have come into or gone out of reach of ray casts.
        ColliderTree.OnWorldChanged();
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (!c.IsDestroyed) c.OnHierarchyActiveChanged(active);
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf) OnHierarchyActiveChanged(child.SceneObject, active);
        }
    }

    internal static void OnComponentDestroying(Component component)
    {
        component.OnDetaching();
        if (component is not ScriptComponent sc) return;
        Disable(sc);
        RoutineRunner.StopAll(sc);
        DelayedCalls.Cancel(sc, null);
        if (sc.Created) Call(sc, Callback.Destroy);
        s_listsDirty = true;
    }

    internal static void ScheduleDestroy(EngineObject obj, float delaySeconds) =>
        s_destroyQueue.Add(new PendingDestroy { Target = obj, DueTime = GameTime.Time + Math.Max(0f, delaySeconds) });

    // ---- frame passes ----

    internal static void RunFirstFrameCallbacks()
    {
        var count = s_startQueue.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var sc = s_startQueue[i];
            sc.QueuedForStart = false;
            if (sc.IsDestroyed || sc.Started || !sc.EnableCalled) continue;
            sc.Started = true;
            Call(sc, Callback.FirstFrame);
        }

        // Components queued by these callbacks get theirs next frame.
        s_startQueue.RemoveRange(0, count);
    }

    internal static void RunFrameCallbacks()
    {
        var count = s_frameList.Count;
        for (var i = 0; i < count; i++)
        {
            var sc = s_frameList[i];
            if (sc.EnableCalled && sc.Started && !sc.IsDestroyed) Call(sc, Callback.Frame);
        }
    }

    internal static void RunRenderCallbacks()
    {
        var count = s_renderList.Count;
        for (var i = 0; i < count; i++)
        {
            var sc = s_renderList[i];
            if (sc.EnableCalled && sc.Started && !sc.IsDestroyed) Call(sc, Callback.CameraRendered);
        }
    }

    internal static void RunDeferredDestroys()
    {
        if (s_destroyQueue.Count == 0) return;
        var now = GameTime.Time;
        // Destroy callbacks may destroy more; bounded so a chain cannot spin forever.
        for (var pass = 0; pass < 16 && s_destroyQueue.Count > 0; pass++)
        {
            var due = s_dueDestroys;
            due.Clear();
            // One pass that keeps the destroys not yet due in their order, however many wait.
            var kept = 0;
            for (var i = 0; i < s_destroyQueue.Count; i++)
            {
                var pending = s_destroyQueue[i];
                if (pending.DueTime <= now) due.Add(pending.Target);
                else s_destroyQueue[kept++] = pending;
            }

            s_destroyQueue.RemoveRange(kept, s_destroyQueue.Count - kept);
            if (due.Count == 0) break;
            for (var i = 0; i < due.Count; i++) due[i].DestroyNow();
        }

        s_dueDestroys.Clear();
    }

    internal static void CompactLists()
    {
        s_objects.Compact();
        MeshRenderer.Registry.Compact();
        Collider.Registry.Compact();
        if (!s_listsDirty) return;
        s_listsDirty = false;
        Compact(s_frameList, inFrameList: true);
        Compact(s_renderList, inFrameList: false);
    }

    private static void Compact(List<ScriptComponent> list, bool inFrameList)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var sc = list[read];
            if (sc.EnableCalled && !sc.IsDestroyed)
            {
                list[write++] = sc;
                continue;
            }

            if (inFrameList) sc.InFrameList = false;
            else sc.InRenderList = false;
        }

        list.RemoveRange(write, list.Count - write);
    }

    internal static void RunQuitCallbacks()
    {
        foreach (var o in s_objects.ToArray())
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is ScriptComponent { Created: true } sc && !sc.IsDestroyed) Call(sc, Callback.Quit);
            }
        }
    }

    /// <summary>Destroys everything and forgets all bookkeeping (a fresh world for the next test or run).</summary>
    internal static void Reset()
    {
        foreach (var o in s_objects.ToArray().Where(o => o.Transform.Parent is null).ToArray())
        {
            try
            {
                o.DestroyNow();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        s_objects.Clear();
        MeshRenderer.Registry.Clear();
        Collider.Registry.Clear();
        ColliderTree.Reset();
        s_startQueue.Clear();
        s_frameList.Clear();
        s_renderList.Clear();
        s_destroyQueue.Clear();
        s_dueDestroys.Clear();
        s_batch.Clear();
        s_batchDepth = 0;
        s_listsDirty = false;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("KeptAcrossLoads", persistent: true);
        RoutineRunner.Reset();
        DelayedCalls.Reset();
    }

    private static (bool Frame, bool Render, bool RunsWhenNotPlaying) InfoOf(ScriptComponent sc) =>
        s_typeInfo.GetOrAdd(sc.GetType(), static t => (Overrides(t, "OnFrame"),
            Overrides(t, "OnCameraRendered"),
            t.GetCustomAttribute<RunsWhenNotPlayingAttribute>(true) is not null));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(ScriptComponent);
    }

    private static void Call(ScriptComponent sc, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Create: sc.RunCreate(); break;
                case Callback.Enable: sc.RunEnable(); break;
                case Callback.FirstFrame: sc.RunFirstFrame(); break;
                case Callback.Frame: sc.RunFrame(); break;
                case Callback.CameraRendered: sc.RunCameraRendered(); break;
                case Callback.Disable: sc.RunDisable(); break;
                case Callback.Destroy: sc.RunDestroy(); break;
                case Callback.Quit: sc.RunQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, sc);
        }
    }
}
