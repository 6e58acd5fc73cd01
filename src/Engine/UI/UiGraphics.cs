namespace Engine;

/// <summary>
/// The draw order of the UI: root canvases by sorting order (equal orders in creation order),
/// and within a canvas its enabled graphics in hierarchy order, depth first. Later entries draw
/// on top, so pointer hits search from the end.
/// </summary>
internal static class UiGraphics
{
    private static readonly List<Canvas> s_roots = new(4);

    internal static void Collect(List<Graphic> into)
    {
        into.Clear();
        s_roots.Clear();
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            // A canvas below another one draws as part of it.
            if (canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null) continue;
            var i = s_roots.Count;
            while (i > 0 && s_roots[i - 1].SortingOrder > canvas.SortingOrder) i--;
            s_roots.Insert(i, canvas);
        }

        foreach (var canvas in s_roots) CollectFrom(canvas.Transform, into);
        s_roots.Clear();
    }

    private static void CollectFrom(Transform node, List<Graphic> into)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic) into.Add(graphic);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectFrom(children[i], into);
    }
}
