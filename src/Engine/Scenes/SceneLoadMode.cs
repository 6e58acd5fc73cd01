namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every object not kept across loads.</summary>
    Single = 0,

    /// <summary>Adds the scene's objects beside those already loaded.</summary>
    Additive = 1,
}
