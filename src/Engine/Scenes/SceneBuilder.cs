/*
 * Turns a parsed scene document into live objects in three passes. CreateObject walks the tree
 * depth first, making objects and components and noting their ids, while parents named by id and
 * component field values are queued. ResolveParents then links the queued children, and SetFields
 * writes the queued values once the id table is complete. The queued JsonElement values need the
 * JsonDocument to stay undisposed until Build returns. Call CheckOutline first, because Build
 * takes the "objects" array for granted.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds the objects of one scene document. Document form:
/// <code>
/// { "objects": [ { "id": 1, "name": "Root", "active": true, "parent": 0,
///     "transform": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1] or "eulerAngles": [0, 90, 0], "scale": [1, 1, 1] },
///     "components": [ { "id": 2, "type": "Game.Mover", "enabled": true, "fields": { "speed": 3, "target": { "ref": 1 } } } ],
///     "children": [ { ... } ] } ] }
/// </code>
/// Everything is created inside one world batch, so every creation callback of the scene runs
/// before any first-frame callback. Fields are set after all objects and components exist, so
/// references may point anywhere in the document. A part that does not fit is logged and skipped.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly string _documentName;
    /// <summary>
    /// Objects and components share this one id space, so an object and a component cannot both own
    /// the id 1.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields, string Where)> _fields = new();
    private readonly List<(SceneObject Child, JsonElement ParentId, string Where)> _parents = new();
    /// <summary>
    /// Components already claimed by a document entry, so that a second entry of the same type adds
    /// another component instead of overwriting the first.
    /// </summary>
    private readonly HashSet<Component> _fromDocument = new();

    private SceneBuilder(string documentName)
    {
        _documentName = documentName;
    }

    /// <summary>Checks the document's outline before anything is replaced; null when it fits, else the error text.</summary>
    internal static string? CheckOutline(string documentName, JsonDocument document)
    {
        var root = document.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but a JSON object.
        // Entries inside the list are not looked at here; a malformed one is logged and skipped
        // during the build.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            return $"Scene document '{documentName}' has no \"objects\" list at its top level";
        return null;
    }

    /// <summary>Builds the document's objects into the world's active scene (the caller makes the new scene active).</summary>
    internal static void Build(string documentName, JsonDocument document)
    {
        var builder = new SceneBuilder(documentName);
        // Scenes already has a batch open around this call, so this one nests; the finally keeps
        // begin and end paired when building throws.
        World.BeginBatch();
        try
        {
            var i = 0;
            foreach (var element in document.RootElement.GetProperty("objects").EnumerateArray())
                builder.CreateObject(element, null, $"objects[{i++}]");
            // Runs after the loop because a "parent" may point forward: objects[0] can name the id
            // of objects[3].
            builder.ResolveParents();
            builder.SetFields();
        }
        finally
        {
            World.EndBatch();
        }
    }

    private void CreateObject(JsonElement element, SceneObject? parent, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Warn(where, "an object entry must be a JSON object");
            return;
        }

        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        var obj = new SceneObject(name);
        where = $"{where} '{name}'";
        Remember(element, obj, where);
        // A nested child is linked at once and its own "parent" entry is ignored. At the top level
        // an absent or null parent leaves the object a root; other values wait for ResolveParents.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        else if (element.TryGetProperty("parent", out var parentId) && parentId.ValueKind != JsonValueKind.Null) _parents.Add((obj, parentId, where));

        if (element.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(active.GetBoolean());
            else Warn(where, "\"active\" must be true or false");
        }

        if (element.TryGetProperty("transform", out var transform)) ApplyTransform(obj.Transform, transform, where);

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Warn(where, "\"components\" must be a list");
            else
            {
                var i = 0;
                foreach (var c in components.EnumerateArray()) AddComponent(obj, c, $"{where} components[{i++}]");
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Warn(where, "\"children\" must be a list");
            else
            {
                var i = 0;
                foreach (var child in children.EnumerateArray()) CreateObject(child, obj, $"{where} children[{i++}]");
            }
        }
    }

    private void ApplyTransform(Transform transform, JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Warn(where, "\"transform\" must be a JSON object");
            return;
        }

        var reader = new SceneValueReader(_ids);
        // Properties apply in document order, so if both "rotation" and "eulerAngles" are present
        // the later one wins. Names are case-sensitive here, unlike saved field names: "Position"
        // just earns a warning.
        foreach (var property in element.EnumerateObject())
        {
            try
            {
                switch (property.Name)
                {
                    // The cast cannot meet null, since Read rejects null for value types. A short
                    // list is accepted: [5] gives (5, 0, 0).
                    case "position": transform.LocalPosition = (Vector3)reader.Read(typeof(Vector3), property.Value)!; break;
                    case "rotation": transform.LocalRotation = (Quaternion)reader.Read(typeof(Quaternion), property.Value)!; break;
                    case "eulerAngles": transform.LocalEulerAngles = (Vector3)reader.Read(typeof(Vector3), property.Value)!; break;
                    case "scale": transform.LocalScale = (Vector3)reader.Read(typeof(Vector3), property.Value)!; break;
                    default: Warn(where, $"the transform has no value \"{property.Name}\""); break;
                }
            }
            catch (SceneValueException e)
            {
                Warn(where, $"transform {property.Name}: {e.Message}");
            }
        }
    }

    private void AddComponent(SceneObject obj, JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            Warn(where, "a component entry needs a \"type\" name");
            return;
        }

        var typeName = typeElement.GetString()!;
        // When the type is not found the entry's id is not remembered either, so references to it
        // fail later with warnings of their own.
        var type = ComponentTypes.Find(typeName);
        if (type is null)
        {
            Log.Error($"Scene document '{_documentName}', {where}: the component type '{typeName}' is unknown; the component was skipped");
            return;
        }

        Component component;
        // The object already has its Transform, so the entry serves to give it an id, an enabled
        // state or fields.
        if (type == typeof(Transform)) component = obj.Transform;
        else
        {
            // A component the engine added because another one requires it is the one the document means.
            var existing = obj.GetComponent(type);
            // The exact type is required, so a component of a derived type is not mistaken for the
            // named one. With two entries of one type, the first adopts the component the engine
            // added; the second finds it in _fromDocument and adds a new one.
            if (existing is not null && existing.GetType() == type && !_fromDocument.Contains(existing)) component = existing;
            else
            {
                try
                {
                    // The exception kinds caught below cost this one component. Another kind ends
                    // Build, and Scenes logs it and keeps what was built so far.
                    component = obj.AddComponent(type);
                }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    Log.Error($"Scene document '{_documentName}', {where}: the component '{typeName}' could not be added: {(e.InnerException ?? e).Message}");
                    return;
                }
            }
        }

        _fromDocument.Add(component);
        Remember(element, component, where);
        if (element.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = enabled.GetBoolean();
            else Warn(where, "\"enabled\" must be true or false");
        }

        if (element.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind == JsonValueKind.Object) _fields.Add((component, fields, $"{where} {type.Name}"));
            else Warn(where, "\"fields\" must be a JSON object");
        }
    }

    private void Remember(JsonElement element, EngineObject target, string where)
    {
        if (!element.TryGetProperty("id", out var idElement)) return;
        var id = SceneValueReader.IdOf(idElement);
        if (id is null) Warn(where, "an id must be a number or a text");
        else if (!_ids.TryAdd(id, target)) Warn(where, $"the id '{id}' is used twice; the first use keeps it");
    }

    private void ResolveParents()
    {
        foreach (var (child, parentId, where) in _parents)
        {
            var id = SceneValueReader.IdOf(parentId);
            // An id that belongs to a component becomes null through the cast and is reported like
            // an unknown one; the child then stays a root object.
            var parent = id is not null && _ids.TryGetValue(id, out var target) ? target as SceneObject : null;
            if (parent is null)
            {
                Warn(where, $"the parent {parentId.GetRawText()} is not an object of this scene");
                continue;
            }

            try
            {
                // Not keeping the world pose leaves the document's transform values relative to
                // the parent, as for nested children. A link refused with
                // InvalidOperationException costs a warning and the loop goes on.
                child.Transform.SetParent(parent.Transform, keepWorld: false);
            }
            catch (InvalidOperationException e)
            {
                Warn(where, e.Message);
            }
        }
    }

    private void SetFields()
    {
        var reader = new SceneValueReader(_ids);
        foreach (var (component, fields, where) in _fields)
        {
            var saved = SavedFields.For(component.GetType());
            foreach (var property in fields.EnumerateObject())
            {
                var field = saved.Find(property.Name);
                if (field is null)
                {
                    Warn(where, $"there is no saved field '{property.Name}'");
                    continue;
                }

                try
                {
                    // Read finishes before SetValue starts, so a value that does not fit leaves
                    // the field as it was. The field is written directly, so no property setter
                    // runs.
                    field.SetValue(component, reader.Read(field.FieldType, property.Value));
                }
                catch (SceneValueException e)
                {
                    Warn(where, $"field '{property.Name}': {e.Message}");
                }
                catch (ArgumentException e)
                {
                    Warn(where, $"field '{property.Name}': {e.Message}");
                }
            }
        }
    }

    /// <summary>
    /// The where text is the path built up on the way down, such as: objects[0] 'Root' children[1]
    /// 'Wheel' components[0].
    /// </summary>
    private void Warn(string where, string message) => Log.Warning($"Scene document '{_documentName}', {where}: {message}");
}
