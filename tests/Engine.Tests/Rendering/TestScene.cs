using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Small builders shared by the rendering, physics and UI tests.</summary>
internal static class TestScene
{
    /// <summary>A quad in the local y = 0 plane, front facing +Y, u along +X and v along +Z.</summary>
    public static Mesh Quad(float width, float depth)
    {
        var mesh = new Mesh("quad");
        float x = width / 2f, z = depth / 2f;
        mesh.Vertices = [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    public static Camera Camera(Vector3 position, float fieldOfView = 60f)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    /// <summary>A quad object whose front faces the -Z side (towards a camera looking along +Z).</summary>
    public static SceneObject QuadFacingCamera(string name, Vector3 position, float width, float height)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = Quad(width, height);
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<MeshCollider>();
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        return obj;
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
