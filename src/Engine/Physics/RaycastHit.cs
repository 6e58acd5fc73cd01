using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit, pointing back towards the ray's side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>From the ray's origin to the hit, in world units.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    /// <summary>The triangle hit on a mesh collider; -1 for other colliders.</summary>
    public int TriangleIndex { get; internal set; }

    public readonly Transform Transform => Collider.Transform;
}
