using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshAndRendererTests
{
    [Fact]
    public void Quad_normals_face_front_and_tangents_follow_u()
    {
        var mesh = TestScene.Quad(6f, 3f);
        Assert.All(mesh.Normals, n => TestScene.AssertClose(Vector3.UnitY, n));
        Assert.All(mesh.Tangents, t => TestScene.AssertClose(Vector3.UnitX, new Vector3(t.X, t.Y, t.Z)));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(3f, 0f, 1.5f)), mesh.Bounds);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 9]);
    }

    [Fact]
    public void World_bounds_of_a_scaled_rotated_parented_quad()
    {
        using var host = HeadlessHost.Create();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = TestScene.Quad(2f, 4f); // local x +-1, z +-2
        var renderer = quad.AddComponent<MeshRenderer>();
        quad.Transform.SetParent(parent.Transform, keepWorld: false);
        quad.Transform.LocalPosition = new Vector3(0, 1, 0);
        quad.Transform.LocalScale = new Vector3(3, 1, 1);
        // 90 degrees about Y: local +X goes to world -Z, local +Z to world +X.
        quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var bounds = renderer.Bounds;

        // Local extents (3, 0, 2) after the quad's scale; rotated: (2, 0, 3); parent scale 2: (4, 0, 6).
        TestScene.AssertClose(new Vector3(10, 2, 0), bounds.Center);
        TestScene.AssertClose(new Vector3(4, 0, 6), bounds.Extents);
    }

    [Fact]
    public void The_changed_flag_is_set_by_changes_and_cleared_only_by_the_user()
    {
        using var host = HeadlessHost.Create();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.Transform.HasChanged); // new objects count as changed
        child.Transform.HasChanged = false;
        host.Step(2);
        Assert.False(child.Transform.HasChanged);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(child.Transform.HasChanged);
    }

    [Fact]
    public void Material_property_gets_the_renderers_own_copy_and_shared_stays_untouched()
    {
        using var host = HeadlessHost.Create();
        var shared = new Material(Shader.UnlitBlend);
        var placeholder = new Texture2D(1, 1);
        shared.SetTexture("_MainTex", placeholder);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var own = a.Material;
        own.SetFloat(Shader.RatioId, 0.25f);
        own.SetTexture(Shader.SecondTexId, new Texture2D(2, 2));

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(0f, shared.GetFloat("_Ratio"));
        Assert.Null(shared.GetTexture("_SecondTex"));
        Assert.Same(placeholder, own.GetTexture(Shader.MainTexId));

        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.False(EngineObject.IsAlive(own)); // the copy goes with its renderer
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void A_destroyed_texture_reads_as_absent_through_a_material_slot()
    {
        using var host = HeadlessHost.Create();
        var material = new Material(Shader.Unlit);
        var texture = new Texture2D(4, 4);
        material.MainTexture = texture;
        Assert.Same(texture, material.GetTexture("_MainTex"));
        EngineObject.Destroy(texture);
        host.Step();
        Assert.True(texture == null);
        Assert.Null(material.MainTexture);
        Assert.Equal(Shader.PropertyToId("_MainTex"), Shader.MainTexId);
        Assert.Equal("_Ratio", Shader.IdToName(Shader.RatioId));
    }
}
