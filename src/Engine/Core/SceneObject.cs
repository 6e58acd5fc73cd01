namespace Engine;

public class SceneObject : EngineObject
{
    public SceneObject(string name = "SceneObject") : base(name)
    {
        Transform = new Transform(this);
    }

    public Transform Transform { get; }

    public bool KeepAcrossLoads { get; internal set; }
}
