namespace Engine;

/// <summary>A loaded scene: its name and the objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The holding scene for objects kept across loads.</summary>
    public bool IsPersistent { get; }

    public List<SceneObject> GetRootObjects() => World.RootObjectsOf(this);

    public override string ToString() => Name;
}
