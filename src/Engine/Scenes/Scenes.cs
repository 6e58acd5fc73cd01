using System.Text.Json;

namespace Engine;

/// <summary>
/// Scene loading. Scenes are JSON documents registered by name, read from sources (a folder, the
/// content system), or built by code. A single-mode load replaces every object not kept across
/// loads; an additive load adds its objects beside them. Component types resolve from every loaded
/// assembly, modules loaded from bytes at run time included. A document that is not valid JSON is
/// reported with its name and the position of the fault, and the scene in use stays as it is.
/// </summary>
public static class Scenes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, string> s_documents = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly List<Scene> s_loaded = new();
    private static readonly JsonDocumentOptions s_parseOptions = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static Scenes()
    {
        EngineLoop.WorldReset += Reset;
    }

    /// <summary>Raised on the main thread after a scene has been built.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Finds assets that documents name as { "asset": "name" } in fields of asset types (textures, materials).</summary>
    public static Func<Type, string, EngineObject?>? AssetResolver { get; set; }

    /// <summary>The scene that new objects join.</summary>
    public static Scene ActiveScene => World.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            ListActiveScene();
            return s_loaded;
        }
    }

    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsPersistent) throw new ArgumentException($"The scene '{scene.Name}' is not loaded", nameof(scene));
        World.SetActiveScene(scene);
    }

    /// <summary>Registers a scene document held in memory (replacing one of the same name).</summary>
    public static void Register(string name, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(json);
        lock (s_lock) s_documents[name] = json;
    }

    /// <summary>Registers a scene built by code: the builder creates the scene's objects when it loads.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_lock) s_builders[name] = build;
    }

    public static bool Unregister(string name)
    {
        lock (s_lock) return s_documents.Remove(name) | s_builders.Remove(name);
    }

    /// <summary>Adds a source asked for scenes that are not registered by name; sources are asked in the order added.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (s_lock)
        {
            if (!s_sources.Contains(source)) s_sources.Add(source);
        }
    }

    public static void RemoveSource(ISceneSource source)
    {
        lock (s_lock) s_sources.Remove(source);
    }

    /// <summary>Whether a scene of that name is registered or offered by a source.</summary>
    public static bool Exists(string name)
    {
        lock (s_lock)
        {
            if (s_documents.ContainsKey(name) || s_builders.ContainsKey(name)) return true;
        }

        ISceneSource[] sources;
        lock (s_lock) sources = s_sources.ToArray();
        return sources.Any(s => s.Contains(name));
    }

    /// <summary>A component type by full or (unique) short name, from every loaded assembly.</summary>
    public static Type? FindComponentType(string name) => ComponentTypes.Find(name);

    /// <summary>Loads a scene now. Null (with an error logged) when it is unknown or its document is not valid.</summary>
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        Action<Scene>? builder;
        lock (s_lock) s_builders.TryGetValue(name, out builder);
        if (builder is not null) return Activate(name, mode, builder);

        if (!TryFindDocument(name, out var documentName, out var json)) return null;
        using var document = Parse(documentName, json, out var error);
        if (document is null)
        {
            Log.Error(error);
            return null;
        }

        return Activate(name, mode, document, documentName);
    }

    /// <summary>Builds a scene from a document given here rather than registered.</summary>
    public static Scene? LoadFromJson(string name, string json, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        using var document = Parse(name, json, out var error);
        if (document is null)
        {
            Log.Error(error);
            return null;
        }

        return Activate(name, mode, document, name);
    }

    /// <summary>
    /// Starts loading a scene. Null (with an error logged) when no scene has that name. The operation
    /// is done when the scene is built or the load failed (<see cref="SceneLoadOperation.Error"/>).
    /// </summary>
    public static SceneLoadOperation? LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Exists(name))
        {
            Log.Error($"The scene '{name}' cannot be loaded: no scene of that name is registered or offered by a source");
            return null;
        }

        var operation = new SceneLoadOperation(name, mode);
        Action<Scene>? builder;
        lock (s_lock) s_builders.TryGetValue(name, out builder);
        if (builder is not null)
        {
            MainThread.Post(() => operation.Ready(() => Activate(name, mode, builder)));
            return operation;
        }

        Task.Run(() =>
        {
            string documentName = name, json = "";
            JsonDocument? document = null;
            string? error;
            try
            {
                error = TryFindDocument(name, out documentName, out json, logMissing: false) ? null : $"The scene '{name}' is no longer available";
                if (error is null) document = Parse(documentName, json, out error);
            }
            catch (Exception e)
            {
                error = $"The scene '{name}' could not be read: {e.Message}";
            }

            MainThread.Post(() =>
            {
                if (document is null)
                {
                    Log.Error(error);
                    operation.Fail(error!);
                    return;
                }

                operation.Ready(() =>
                {
                    using (document) return Activate(name, mode, document, documentName);
                });
            });
        });
        return operation;
    }

    /// <summary>Makes a new empty scene beside the loaded ones (objects join it once it is made active).</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = new Scene(name);
        ListActiveScene();
        s_loaded.Add(scene);
        return scene;
    }

    /// <summary>Destroys the scene's objects now and forgets the scene.</summary>
    public static void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsPersistent) return;
        foreach (var root in scene.GetRootObjects()) root.DestroyNow();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (ReferenceEquals(World.ActiveScene, scene))
        {
            if (s_loaded.Count > 0) World.SetActiveScene(s_loaded[0]);
            else World.SetActiveScene(new Scene("Untitled"));
        }
    }

    /// <summary>The world starts (and restarts) with an unnamed active scene that nobody loaded; it counts as loaded.</summary>
    private static void ListActiveScene()
    {
        if (s_loaded.Count == 0 && World.ActiveScene.IsLoaded) s_loaded.Add(World.ActiveScene);
    }

    private static Scene? Activate(string name, SceneLoadMode mode, JsonDocument document, string documentName)
    {
        var outlineError = SceneBuilder.CheckOutline(documentName, document);
        if (outlineError is not null)
        {
            Log.Error(outlineError);
            return null;
        }

        return Activate(name, mode, _ => SceneBuilder.Build(documentName, document));
    }

    /// <summary>Replaces (single) or joins (additive) the loaded scenes and builds the new scene's objects into it.</summary>
    private static Scene Activate(string name, SceneLoadMode mode, Action<Scene> build)
    {
        var scene = new Scene(name);
        var previousActive = World.ActiveScene;
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in LoadedScenes) old.IsLoaded = false;
            s_loaded.Clear();
            World.DestroyAllButKept();
        }
        else
        {
            ListActiveScene();
        }

        s_loaded.Add(scene);
        // New objects join the active scene: the new scene is active while it is built.
        World.SetActiveScene(scene);
        try
        {
            World.BeginBatch();
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                World.EndBatch();
            }
        }
        finally
        {
            if (mode == SceneLoadMode.Additive && previousActive.IsLoaded) World.SetActiveScene(previousActive);
        }

        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        return scene;
    }

    private static bool TryFindDocument(string name, out string documentName, out string json, bool logMissing = true)
    {
        lock (s_lock)
        {
            if (s_documents.TryGetValue(name, out var registered))
            {
                documentName = name;
                json = registered;
                return true;
            }
        }

        if (TryReadFromSources(name, out documentName, out json)) return true;
        if (logMissing) Log.Error($"The scene '{name}' cannot be loaded: no scene of that name is registered or offered by a source");
        return false;
    }

    private static bool TryReadFromSources(string name, out string documentName, out string json)
    {
        ISceneSource[] sources;
        lock (s_lock) sources = s_sources.ToArray();
        foreach (var source in sources)
        {
            if (source.TryRead(name, out documentName, out json)) return true;
        }

        documentName = "";
        json = "";
        return false;
    }

    private static JsonDocument? Parse(string documentName, string json, out string error)
    {
        try
        {
            error = "";
            return JsonDocument.Parse(json, s_parseOptions);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            error = $"Scene document '{documentName}' is not valid JSON at line {line}, position {position}: {e.Message}";
            return null;
        }
    }

    private static void Reset()
    {
        lock (s_lock)
        {
            s_documents.Clear();
            s_builders.Clear();
            s_sources.Clear();
        }

        s_loaded.Clear();
        AssetResolver = null;
        SceneLoaded = null;
    }
}
