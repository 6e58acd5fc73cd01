namespace Engine;

public sealed class Transform : Component
{
    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public Transform? Parent { get; private set; }

    public Transform Root => Parent is null ? this : Parent.Root;
}
