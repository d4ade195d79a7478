/*
 * Turns scene and template JSON into a plain data tree, without creating engine objects or
 * resolving component types. Parse picks the root form, ParseObject recurses through children, and
 * ParseComponent and ReadVector3 handle the parts of an entry. The source name and JSON path
 * travel down these calls, so errors and Where values point at a specific entry. Component fields
 * and layers stay as JsonElement and are cloned, because the document is disposed when Parse
 * returns.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>A content fault: unknown component, field or reference, or malformed data. Names the file and place.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>One component in data: its type name and the field values to bind.</summary>
public sealed class ComponentData
{
    public required string Type { get; init; }
    /// <summary>
    /// Keys match case-sensitively; ParseComponent leaves "type" out and stores cloned values that
    /// outlive the document.
    /// </summary>
    public Dictionary<string, JsonElement> Fields { get; init; } = new(StringComparer.Ordinal);
    public string Where { get; init; } = "";
}

/// <summary>One object in data, or an instance of a template with overrides.</summary>
public sealed class ObjectData
{
    public string Name { get; set; } = "";
    public string? Id { get; set; }
    public string? Tag { get; set; }
    /// <summary>
    /// Kept as raw JSON, so parsing checks neither its kind nor its value.
    /// </summary>
    public JsonElement? Layer { get; set; }
    public bool Active { get; set; } = true;
    /// <summary>
    /// Null means the key was absent, which stays distinct from an explicit zero vector; rotation
    /// and scale work alike.
    /// </summary>
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<ComponentData> Components { get; } = new();
    public List<ObjectData> Children { get; } = new();

    /// <summary>Template path when this entry instances a template.</summary>
    public string? Template { get; set; }

    /// <summary>Scene name when this entry embeds the objects of another scene (a map source, say).</summary>
    public string? Scene { get; set; }

    /// <summary>Components added to objects of an embedded scene, by path from its roots.</summary>
    public List<(string Path, List<ComponentData> Components)> Attach { get; } = new();

    /// <summary>Field values applied to the instance's components after the template's own.</summary>
    public List<ComponentData> Overrides { get; } = new();

    public string Where { get; set; } = "";
}

/// <summary>The objects of one scene or template file.</summary>
public sealed class SceneData
{
    public required string Source { get; init; }
    public List<ObjectData> Objects { get; } = new();

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Allowlist for object entries: a new key must be added here as well as read in ParseObject,
    /// or files using it are rejected.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "override", "scene", "attach"];

    /// <summary>
    /// Accepts {"objects": [...]} or one bare object entry as the root; the bare form gives a list
    /// of one with path "$". Any other root kind, such as a top-level array, throws.
    /// </summary>
    public static SceneData Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new ContentException($"{source}: {e.Message}"); }
        using (doc)
        {
            var data = new SceneData { Source = source };
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs))
            {
                // The count is read before the add, so it equals the entry's index: the first
                // entry is objects[0].
                foreach (var o in objs.EnumerateArray()) data.Objects.Add(ParseObject(o, source, $"objects[{data.Objects.Count}]"));
            }
            else if (root.ValueKind == JsonValueKind.Object)
            {
                data.Objects.Add(ParseObject(root, source, "$"));
            }
            else throw new ContentException($"{source}: expected an object or {{\"objects\": [...]}}");
            return data;
        }
    }

    private static ObjectData ParseObject(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{source} {path}: an object entry must be a JSON object");
        var o = new ObjectData { Where = $"{source} {path}" };
        // Runs before values are read, so a misspelt key fails with its location instead of being
        // silently ignored.
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException($"{source} {path}: unknown key '{p.Name}'");
        }
        if (e.TryGetProperty("template", out var t)) o.Template = t.GetString();
        if (e.TryGetProperty("scene", out var sc0))
        {
            o.Scene = sc0.GetString();
            // Narrower than ObjectKeys: even "name" or "children" is refused beside "scene", so
            // the name below comes from the scene itself.
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("scene" or "position" or "rotation" or "attach")) throw new ContentException($"{source} {path}: a scene entry takes only \"scene\", \"position\", \"rotation\" and \"attach\"");
            if (e.TryGetProperty("attach", out var attach))
            {
                int i = 0;
                foreach (var a in attach.EnumerateArray())
                {
                    string where = $"{path}.attach[{i++}]";
                    if (!a.TryGetProperty("path", out var ap) || ap.GetString() is not { Length: > 0 } target || !a.TryGetProperty("components", out var ac))
                        throw new ContentException($"{source} {where}: an attachment needs a \"path\" and \"components\"");
                    int j = 0;
                    // ToList runs the lazy Select now, while the document is still open, and
                    // advances j once per component.
                    o.Attach.Add((target, ac.EnumerateArray().Select(c => ParseComponent(c, source, $"{where}.components[{j++}]")).ToList()));
                }
            }
        }
        // An explicit name wins, then the template path's last segment, then the scene name.
        // "props/crate" gives "crate"; without a slash LastIndexOf returns -1, so the slice starts
        // at 0 and keeps the whole path. An explicit null becomes empty and is rejected next.
        o.Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : o.Template is { } tp ? tp[(tp.LastIndexOf('/') + 1)..] : o.Scene ?? "";
        if (o.Name.Length == 0) throw new ContentException($"{source} {path}: an object needs a name");
        if (e.TryGetProperty("id", out var id)) o.Id = id.GetString();
        if (e.TryGetProperty("tag", out var tag)) o.Tag = tag.GetString();
        // The clone is needed because an element of a disposed JsonDocument can no longer be read.
        if (e.TryGetProperty("layer", out var layer)) o.Layer = layer.Clone();
        if (e.TryGetProperty("active", out var active)) o.Active = active.GetBoolean();
        if (e.TryGetProperty("position", out var pos)) o.Position = ReadVector3(pos, source, path + ".position");
        if (e.TryGetProperty("rotation", out var rot)) o.Rotation = ReadVector3(rot, source, path + ".rotation");
        if (e.TryGetProperty("scale", out var sc)) o.Scale = ReadVector3(sc, source, path + ".scale");
        if (e.TryGetProperty("components", out var comps))
        {
            if (o.Template is not null) throw new ContentException($"{source} {path}: a template instance takes 'override', not 'components'");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) o.Components.Add(ParseComponent(c, source, $"{path}.components[{i++}]"));
        }
        if (e.TryGetProperty("override", out var ov))
        {
            int i = 0;
            foreach (var c in ov.EnumerateArray()) o.Overrides.Add(ParseComponent(c, source, $"{path}.override[{i++}]"));
        }
        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var c in children.EnumerateArray()) o.Children.Add(ParseObject(c, source, $"{path}.children[{i++}]"));
        }
        return o;
    }

    /// <summary>
    /// A bare string is shorthand for a component without fields. In the object form, {"type":
    /// "Lamp", "range": 5} gives Type "Lamp" and one field, range.
    /// </summary>
    private static ComponentData ParseComponent(JsonElement e, string source, string path)
    {
        if (e.ValueKind == JsonValueKind.String) return new ComponentData { Type = e.GetString()!, Where = $"{source} {path}" };
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type))
            throw new ContentException($"{source} {path}: a component needs a \"type\"");
        var c = new ComponentData { Type = type.GetString()!, Where = $"{source} {path}" };
        foreach (var p in e.EnumerateObject())
            if (p.Name != "type") c.Fields[p.Name] = p.Value.Clone();
        return c;
    }

    /// <summary>
    /// Takes exactly three numbers, or one number spread over all axes: 2 becomes (2, 2, 2). Other
    /// kinds and array lengths throw with the entry's path.
    /// </summary>
    internal static Vector3 ReadVector3(JsonElement e, string source, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        if (e.ValueKind == JsonValueKind.Number) { float v = e.GetSingle(); return new Vector3(v); }
        throw new ContentException($"{source} {path}: expected [x, y, z]");
    }
}
