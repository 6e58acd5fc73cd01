/*
 * Loads scenes from JSON text into a headless engine host and checks the objects, field values,
 * references, callbacks and log messages that come out. Most tests create a host, register a
 * document under a name, load it through Scenes and look at the live objects; the module test
 * hands its text straight to LoadFromJson, and the folder test needs no host because it only reads
 * files. Creation callbacks run inside the load itself, while first-frame callbacks and
 * asynchronous progress need host steps. Probe records its callbacks in a shared static list, so a
 * test that reads the list clears it first.
 */
using System.Numerics;
using System.Reflection;
using Engine;

namespace Engine.Tests.SceneLoading;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// Covers several accepted spellings in one document: a vector as a list or as an object with
    /// x, y and z, ids as numbers or text, and a component type with or without its namespace. Leaf
    /// stands at the top level but names object 2 as its parent, so it must end up under Child.
    /// Root's references to "leaf", 20 and 2 point at entries that come later in the text, so they
    /// can only be resolved once those exist.
    /// </summary>
    private const string Document = """
    {
      "objects": [
        {
          "id": 1, "name": "Root",
          "transform": { "position": [1, 2, 3], "scale": { "x": 2, "y": 2, "z": 2 } },
          "components": [
            {
              "id": 10, "type": "Engine.Tests.SceneLoading.Probe",
              "fields": {
                "count": 5, "speed": 1.5, "big": 12345678901, "title": "hello", "flag": true, "mood": "Angry",
                "offset": [1, 2, 3], "turn": [0, 0, 0, 1], "numbers": [1, 2, 3], "tags": ["a", "b"],
                "stats": { "hp": 7, "label": "x", "marks": [4], "inner": { "hp": 8 } },
                "other": { "ref": "leaf" }, "peer": { "ref": 20 }, "anchor": { "ref": 2 },
                "onClick": [ { "target": { "ref": 20 }, "methodName": "Click" } ],
                "secret": 42, "notSaved": 9
              }
            },
            { "type": "No.Such.Component" }
          ],
          "children": [
            {
              "id": 2, "name": "Child", "active": false,
              "components": [ { "id": 20, "type": "Probe", "fields": { "count": 1 } } ]
            }
          ]
        },
        { "id": "leaf", "name": "Leaf", "parent": 2, "components": [ { "type": "Probe" } ] }
      ]
    }
    """;

    [Fact]
    public void Document_builds_hierarchy_fields_and_references()
    {
        using var host = HeadlessHost.Create();
        Scenes.Register("Level", Document);

        var scene = Scenes.Load("Level");

        Assert.NotNull(scene);
        Assert.Same(scene, Scenes.ActiveScene);
        // The document has two top-level entries but yields one root, because Leaf's "parent": 2
        // moves it below Child.
        var root = Assert.Single(scene.GetRootObjects());
        var child = root.Transform.GetChild(0).SceneObject;
        var leaf = child.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Root", "Child", "Leaf"), (root.Name, child.Name, leaf.Name));
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        var probe = root.GetComponent<Probe>()!;
        Assert.Equal((5, 1.5f, 12345678901L, "hello", true, Mood.Angry), (probe.count, probe.speed, probe.big, probe.title, probe.flag, probe.mood));
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal(Quaternion.Identity, probe.turn);
        Assert.Equal(new[] { 1, 2, 3 }, probe.numbers);
        Assert.Equal(new[] { "a", "b" }, probe.tags);
        Assert.Equal((7, "x", 4, 8), (probe.stats!.hp, probe.stats.label, probe.stats.marks[0], probe.stats.inner!.hp));
        Assert.Same(leaf, probe.other);
        Assert.Same(child.GetComponent<Probe>(), probe.peer);
        // The reference 2 is the id of an object, not of a component; a field of type Transform
        // receives that object's transform.
        Assert.Same(child.Transform, probe.anchor);
        Assert.Equal(42, probe.Secret);
        // The document gives notSaved the value 9, yet the member keeps 0: a member that is not a
        // saved field is left alone and only causes the warning checked below.
        Assert.Equal(0, probe.NotSaved);

        // The unknown component is reported and skipped; everything else loaded.
        Assert.True(host.Capture.Contains(LogLevel.Error, "'No.Such.Component' is unknown"));
        Assert.True(host.Capture.Contains(LogLevel.Warning, "no saved field 'notSaved'"));

        // Invoke returns true only if the saved target and method name led to a call; the click
        // count on the peer, component 20, shows that the right instance got it.
        Assert.True(probe.onClick[0].Invoke());
        Assert.Equal(1, probe.peer!.clicks);
    }

    [Fact]
    public void Values_kept_behind_a_constructor_are_made_from_lists_with_defaults_for_the_rest()
    {
        using var host = HeadlessHost.Create();
        // List lengths are the point here: three values for a colour leave alpha at its default of
        // 1, four fill a Rect or a colour completely, and five fit no colour, so FillColor is
        // reported while the rest of the scene still loads.
        Scenes.Register("Colours", """
        { "objects": [ { "id": 1, "name": "Panel", "components": [
            { "id": 2, "type": "Engine.RectTransform" },
            { "id": 3, "type": "Engine.Image", "fields": { "Color": [0.25, 0.5, 1] } },
            { "id": 4, "type": "Engine.Camera", "fields": { "Rect": [0, 0, 0.5, 1], "BackgroundColor": [1, 0, 0, 0.5] } },
            { "id": 5, "type": "Engine.Slider", "fields": { "FillColor": [1, 2, 3, 4, 5] } } ] } ] }
        """);

        var panel = Assert.Single(Scenes.Load("Colours")!.GetRootObjects());

        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), panel.GetComponent<Image>()!.Color);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), panel.GetComponent<Camera>()!.Rect);
        Assert.Equal(new Color(1, 0, 0, 0.5f), panel.GetComponent<Camera>()!.BackgroundColor);
        Assert.True(host.Capture.Contains(LogLevel.Warning, "cannot be made from a list of 5 values"));
    }

    [Fact]
    public void Every_creation_callback_of_a_scene_runs_before_any_first_frame()
    {
        using var host = HeadlessHost.Create();
        // The list is static and outlives a test, so entries left by an earlier one would break
        // the exact comparisons below.
        Probe.Events.Clear();
        Scenes.Register("Level", Document);

        Scenes.Load("Level");
        host.Step();

        // Child is inactive, so only Root and Leaf (active through their own chain? Leaf sits under Child) run.
        Assert.Equal(new[] { "create Root", "first Root" }, Probe.Events);

        Probe.Events.Clear();
        Scenes.Register("Pair", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "components": [ { "type": "Probe" } ] } ] }""");
        Scenes.Load("Pair");
        // Checked before any step: the load has already destroyed the old scene and then created
        // both new objects. Child and Leaf leave no destroy entry, as they were never active and
        // so never logged a create.
        Assert.Equal(new[] { "destroy Root", "create A", "create B" }, Probe.Events);
        host.Step();
        // Both creates come before both firsts, so a component may rely in its first frame on the
        // others having been created.
        Assert.Equal(new[] { "destroy Root", "create A", "create B", "first A", "first B" }, Probe.Events);
    }

    [Fact]
    public void Single_load_replaces_all_but_kept_objects_and_additive_load_adds()
    {
        using var host = HeadlessHost.Create();
        Scenes.Register("One", """{ "objects": [ { "name": "FromOne" } ] }""");
        Scenes.Register("Two", """{ "objects": [ { "name": "FromTwo" } ] }""");
        // Both objects are made in code before any load and differ only in the
        // KeepAcrossSceneLoads call, so that call alone decides which one survives.
        var kept = new SceneObject("Kept");
        EngineObject.KeepAcrossSceneLoads(kept);
        var dropped = new SceneObject("Dropped");

        Scenes.Load("One");
        var two = Scenes.Load("Two", SceneLoadMode.Additive)!;

        Assert.False(EngineObject.IsAlive(dropped));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.NotNull(SceneObject.Find("FromOne"));
        Assert.Equal("FromTwo", Assert.Single(two.GetRootObjects()).Name);
        // An additive load adds Two to the list of loaded scenes but leaves One as the active
        // scene.
        Assert.Equal("One", Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "One", "Two" }, Scenes.LoadedScenes.Select(s => s.Name));

        // Without a mode the load replaces everything loaded so far, including One, even though
        // Two itself is already present.
        Scenes.Load("Two");
        Assert.Null(SceneObject.Find("FromOne"));
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Fact]
    public void Malformed_document_is_reported_with_its_name_and_position_and_the_scene_in_use_stays()
    {
        using var host = HeadlessHost.Create();
        var survivor = new SceneObject("Survivor");
        // The colon after "name" is missing. With the two newlines before it the mistake falls on
        // the third line of the text, which the message must name.
        Scenes.Register("Broken", "{\n  \"objects\": [\n    { \"name\" \"x\" }\n  ]\n}");

        Assert.Null(Scenes.Load("Broken"));

        var error = Assert.Single(host.Capture.Messages(LogLevel.Error));
        Assert.Contains("'Broken'", error);
        Assert.Contains("line 3", error);
        Assert.True(EngineObject.IsAlive(survivor));
        // An unregistered name also gives null rather than an exception. It is tried last so that
        // anything it logs cannot disturb the single-error check above.
        Assert.Null(Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = HeadlessHost.Create();
        Scenes.Register("Level", """{ "objects": [ { "name": "Loaded", "components": [ { "type": "Probe" } ] } ] }""");

        var operation = Scenes.LoadAsync("Level")!;
        // Must be set before the first step, or the load could activate the scene while the host
        // is running towards the ready mark.
        operation.AllowActivation = false;
        Assert.True(host.RunUntil(() => operation.Progress >= SceneLoadOperation.ReadyProgress));
        // Five more frames give the operation time to run on; progress must still be exactly 0.9
        // and the object must not exist.
        host.Step(5);

        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Null(SceneObject.Find("Loaded"));

        operation.AllowActivation = true;
        Assert.True(host.RunUntil(() => operation.IsDone, maxFrames: 3));
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("Level", operation.Scene!.Name);
        Assert.NotNull(SceneObject.Find("Loaded"));
        Assert.Null(Scenes.LoadAsync("Unknown"));
    }

    [Fact]
    public void Component_type_from_a_module_loaded_from_bytes_after_start_up_resolves()
    {
        using var host = HeadlessHost.Create();
        const string document = """{ "objects": [ { "name": "M", "components": [ { "type": "EngineTestsModule.LateLoadedCounter", "fields": { "start": 3 } } ] } ] }""";
        var path = Path.Combine(AppContext.BaseDirectory, "modules", "Engine.Tests.Module.bytes");
        // The same document is loaded before the module exists, leaving the object with its
        // Transform only. The later load must then find the type, so a failed lookup may not be
        // remembered for good.
        var before = Scenes.LoadFromJson("Module", document)!;
        Assert.DoesNotContain(before.GetRootObjects()[0].GetComponents<Component>(), c => c is not Transform);

        var module = Assembly.Load(File.ReadAllBytes(path));
        var scene = Scenes.LoadFromJson("Module", document)!;

        var component = scene.GetRootObjects()[0].GetComponents<Component>().Single(c => c is not Transform);
        // Compares the assembly object itself, so a type of the same name from another copy of the
        // module would not pass.
        Assert.Same(module, component.GetType().Assembly);
        Assert.Equal(3, component.GetType().GetField("start")!.GetValue(component));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/level")]
    [InlineData("")]
    public void Folder_source_keeps_to_its_folder(string name)
    {
        // A fresh GUID in the name keeps the three cases, and runs at the same time, out of each
        // other's folders.
        var root = Path.Combine(Path.GetTempPath(), "scene-source-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "inner", "sub"));
        try
        {
            // The files that "../outside" and "sub/level" would lead to really exist, so a false
            // result comes from the name being refused and not from a missing file.
            File.WriteAllText(Path.Combine(root, "outside.scene.json"), "{}");
            File.WriteAllText(Path.Combine(root, "inner", "sub", "level.scene.json"), "{}");
            File.WriteAllText(Path.Combine(root, "inner", "level.scene.json"), "{}");
            var source = new FolderSceneSource(Path.Combine(root, "inner"));

            Assert.False(source.Contains(name));
            Assert.False(source.TryRead(name, out _, out _));
            // A plain name in the same folder still reads, which rules out a source that simply
            // refuses everything.
            Assert.True(source.TryRead("level", out _, out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
