namespace Engine;

/// <summary>Holds the mesh that the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;

    /// <summary>The mesh; null when none is set or it was destroyed.</summary>
    public Mesh? SharedMesh
    {
        get => IsAlive(_sharedMesh) ? _sharedMesh : null;
        set => _sharedMesh = value;
    }
}
