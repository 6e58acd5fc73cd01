namespace Engine;

public abstract class Component : EngineObject
{
    protected Component() : base("")
    {
    }

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;
}
