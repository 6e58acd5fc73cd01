namespace Engine;

/// <summary>Ray casts against every enabled collider on an active object.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; false when nothing is hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        var colliders = Collider.All;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.IsActiveAndEnabled) continue;
            if (!collider.Raycast(ray, best, out var candidate)) continue;
            best = candidate.Distance;
            hit = candidate;
            found = true;
        }

        return found;
    }
}
