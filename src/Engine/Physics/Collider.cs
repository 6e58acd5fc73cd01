namespace Engine;

/// <summary>A shape that ray casts can hit. Only enabled colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> s_colliders = new(32);

    internal static List<Collider> All => s_colliders;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest front-facing hit within <paramref name="maxDistance"/>, if any.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    internal override void OnAttached() => s_colliders.Add(this);

    internal override void OnDetaching() => s_colliders.Remove(this);
}
