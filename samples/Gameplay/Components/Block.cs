using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>A solid-coloured box of the scenery (floor, walls, pillars), its mesh made at creation from <see cref="size"/>.</summary>
public sealed class Block : ScriptComponent
{
    public Vector3 size = Vector3.One;
    /// <summary>Red, green and blue, 0 to 1 each (a vector, so scene documents can set it).</summary>
    public Vector3 color = Vector3.One;

    protected override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = BoxMesh(size);
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(color.X, color.Y, color.Z), Name = SceneObject.Name };
    }

    /// <summary>A box centred on the origin; each face winds clockwise seen from outside.</summary>
    private static Mesh BoxMesh(Vector3 size)
    {
        var h = size / 2f;
        var faces = new (Vector3 Normal, Vector3 Right, Vector3 Up)[]
        {
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, r, u) = faces[f];
            var centre = n * h;
            var right = r * h;
            var up = u * h;
            var v = f * 4;
            vertices[v] = centre - right - up;
            vertices[v + 1] = centre - right + up;
            vertices[v + 2] = centre + right + up;
            vertices[v + 3] = centre + right - up;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            var t = f * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }

        var mesh = new Mesh("box") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        return mesh;
    }
}
