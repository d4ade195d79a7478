/*
 * Turns JSON files under the content folder into live objects in two passes. The build pass
 * creates objects and components and collects each component with its data and its file's scope;
 * the bind pass then converts the data values and sets them through a cached reflection table.
 * Binding waits until the objects exist, so a reference may name an object that stands later in
 * the file. Parsed scenes and templates are cached by name, and each scene file or template
 * instance gets its own table of ids. Bad data ends in a ContentException that says where the
 * value sits.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>A spawnable object template, by its content path (for example "Gadgets/GrenadeThrowable").</summary>
public sealed class Template
{
    internal Template(string path, ObjectData root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }
    internal ObjectData Root { get; }

    public override string ToString() => $"Template '{Path}'";
}

/// <summary>Handed to value converters: where the value sits, and reference lookup in the file being built.</summary>
public sealed class ContentReader
{
    internal ContentReader(Engine engine, BuildScope scope, string where)
    {
        Engine = engine;
        Scope = scope;
        Where = where;
    }

    public Engine Engine { get; }
    internal BuildScope Scope { get; }
    public string Where { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw
    /// reader.Error(...)" inside an expression.
    /// </summary>
    public ContentException Error(string message) => new($"{Where}: {message}");
}

/// <summary>
/// The ids of one scene file or one template instance while it is built. A nested template gets a
/// scope of its own, so ids inside it neither clash with those of the file around it nor can be
/// referenced from there.
/// </summary>
internal sealed class BuildScope(string source)
{
    public string Source { get; } = source;
    public readonly Dictionary<string, List<GameObject>> Ids = new(StringComparer.Ordinal);

    /// <summary>
    /// Accepts a repeated id without complaint; Resolve reports it only when a reference uses it,
    /// so many unnamed or equally named objects can share a file.
    /// </summary>
    public void Register(string id, GameObject go)
    {
        if (!Ids.TryGetValue(id, out var list)) Ids[id] = list = new List<GameObject>(1);
        list.Add(go);
    }

    /// <summary>"id" names one object of the file; "id/child/grandchild" walks child names from it.</summary>
    public GameObject Resolve(string reference, ContentReader reader)
    {
        var parts = reference.Split('/');
        if (!Ids.TryGetValue(parts[0], out var matches)) throw reader.Error($"no object '{parts[0]}' to reference");
        if (matches.Count > 1) throw reader.Error($"reference '{parts[0]}' is ambiguous: {matches.Count} objects share it; give one an \"id\"");
        var t = matches[0].Transform;
        for (int i = 1; i < parts.Length; i++)
        {
            // Every step must match a child. For "Door/Hinge/Bolt" with no Bolt, i is 2 and
            // parts[..2] makes the message "'Door/Hinge' has no child 'Bolt'".
            t = t.Find(parts[i]) ?? throw reader.Error($"'{string.Join('/', parts[..i])}' has no child '{parts[i]}'");
        }
        return t.GameObject;
    }
}

/// <summary>
/// Scenes, templates and data under the content folder, and the binding of data values onto
/// component fields (public fields and settable properties, by exact name).
/// </summary>
public sealed class ContentLibrary
{
    private readonly Engine _engine;
    /// <summary>
    /// Keyed by the short type name, because that is how data names a component; the namespace
    /// plays no part.
    /// </summary>
    private readonly Dictionary<string, Type> _componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the exact target type. Convert looks here before its general rules, so an entry
    /// overrides how enums, references, lists or records would be read.
    /// </summary>
    private readonly Dictionary<Type, Func<JsonElement, ContentReader, object?>> _converters = new();
    /// <summary>
    /// Holds templates loaded from files and those made in code alike, without the "templates/"
    /// prefix or the extension. Nothing here removes an entry, so a file changed after its first
    /// load is not read again.
    /// </summary>
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> _scenes = new(StringComparer.Ordinal);

    internal ContentLibrary(Engine engine, string root, IReadOnlyList<Assembly> assemblies)
    {
        _engine = engine;
        Root = Path.GetFullPath(root);
        RegisterComponents(typeof(ContentLibrary).Assembly);
        foreach (var a in assemblies) RegisterComponents(a);
        RegisterBuiltInConverters();
    }

    public string Root { get; }

    // ---- registration ----

    public void RegisterComponents(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // Transform is left out because each object already has one. Abstract and generic
            // types, and types without a public parameterless constructor, are skipped because
            // building creates components with Activator.CreateInstance.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform) || t.IsGenericType) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            // Registering the same assembly twice passes, since the type found is the same one.
            // Two different types with one short name must fail, or data naming it would be
            // ambiguous.
            if (_componentTypes.TryGetValue(t.Name, out var existing) && existing != t)
                throw new InvalidOperationException($"two component types are named {t.Name}: {existing.FullName} and {t.FullName}");
            _componentTypes[t.Name] = t;
        }
    }

    public Type? FindComponentType(string name) => _componentTypes.GetValueOrDefault(name);

    /// <summary>
    /// A second registration for the same type replaces the first. Convert unwraps Nullable before
    /// the lookup, so a converter for int also serves int? fields, while one registered for int?
    /// would not be reached.
    /// </summary>
    public void RegisterConverter<T>(Func<JsonElement, ContentReader, T> convert) =>
        _converters[typeof(T)] = (e, r) => convert(e, r);

    // ---- files ----

    /// <summary>Text of a file under the content folder; the path must be a plain relative one.</summary>
    public string ReadText(string relativePath) => File.ReadAllText(FullPath(relativePath));

    /// <summary>
    /// An unsafe path counts as a missing file here, whereas FullPath throws for it. Callers that
    /// test FileExists first therefore report "no such file" for such a path.
    /// </summary>
    public bool FileExists(string relativePath) =>
        ContentPaths.IsSafeRelativePath(relativePath) && File.Exists(Path.Combine(Root, relativePath));

    public string FullPath(string relativePath)
    {
        if (!ContentPaths.IsSafeRelativePath(relativePath)) throw new ContentException($"not a content path: '{relativePath}'");
        return Path.Combine(Root, relativePath);
    }

    /// <summary>Every file under a content sub-folder with the extension, as content paths without the extension.</summary>
    public IEnumerable<string> List(string folder, string extension)
    {
        // Runs only when enumerated, and a missing folder yields nothing. The ordinal sort makes
        // the result independent of the file system's order.
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Paths are relative to the sub-folder, not to Root: "templates/Gadgets/Smoke.json"
            // becomes "Gadgets/Smoke", which GetTemplate takes as it is.
            var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            yield return rel[..^extension.Length];
        }
    }

    public IEnumerable<string> TemplatePaths => List("templates", ".json");
    public IEnumerable<string> SceneFileNames => List("scenes", ".json");

    internal IReadOnlyList<string> ReadBuildList()
    {
        if (!FileExists("build.json")) return [];
        using var doc = JsonDocument.Parse(ReadText("build.json"), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // ToList must run before the method returns: the query is lazy, and its elements become
        // unusable once the document is disposed.
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>Names the numbered layers from "layers.json" ({"layers": {"8": "Player"}}).</summary>
    internal void LoadLayerNames(LayerNames layers)
    {
        if (!FileExists("layers.json")) return;
        using var doc = JsonDocument.Parse(ReadText("layers.json"), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each key must be a whole number in text form, such as "8"; anything else makes int.Parse
        // throw.
        foreach (var p in doc.RootElement.GetProperty("layers").EnumerateObject())
            layers.Define(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), p.Value.GetString()!);
    }

    public SceneData GetSceneData(string name)
    {
        if (_scenes.TryGetValue(name, out var data)) return data;
        var rel = $"scenes/{name}.json";
        if (!FileExists(rel)) throw new ContentException($"no scene file {rel}");
        // Stored only after parsing succeeds, so a file that failed is read again on the next
        // call.
        return _scenes[name] = SceneData.Parse(ReadText(rel), rel);
    }

    public bool HasSceneFile(string name) => FileExists($"scenes/{name}.json");

    /// <summary>
    /// Checks only that the template is cached or its file is there. The file is not parsed, so
    /// GetTemplate can still throw after a true result.
    /// </summary>
    public bool TemplateExists(string path) => _templates.ContainsKey(path) || FileExists($"templates/{path}.json");

    /// <summary>The template at a content path (cached). Unsafe or unknown paths throw <see cref="ContentException"/>.</summary>
    public Template GetTemplate(string path)
    {
        // The cache comes before the path check, so a template defined in code is found whatever
        // its path looks like.
        if (_templates.TryGetValue(path, out var t)) return t;
        if (!ContentPaths.IsSafeRelativePath(path)) throw new ContentException($"not a template path: '{path}'");
        var rel = $"templates/{path}.json";
        if (!FileExists(rel)) throw new ContentException($"no template '{path}' ({rel})");
        var data = SceneData.Parse(ReadText(rel), rel);
        if (data.Objects.Count != 1) throw new ContentException($"{rel}: a template holds exactly one root object");
        return _templates[path] = new Template(path, data.Objects[0]);
    }

    /// <summary>Registers a template made in code (tests, generated content).</summary>
    public Template DefineTemplate(string path, SceneData data)
    {
        // Replaces any cached template of that path. GetTemplate looks in the cache first, so this
        // one also wins over a file with the same path.
        if (data.Objects.Count != 1) throw new ContentException($"{data.Source}: a template holds exactly one root object");
        return _templates[path] = new Template(path, data.Objects[0]);
    }

    // ---- building ----

    internal GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var scene = _engine.Scenes.ActiveScene;
        var lifecycle = _engine.Lifecycle;
        var binds = new List<(Component, ComponentData, BuildScope)>();
        GameObject root;
        // Pose and field values are set between Suspend and Resume, so the object is complete
        // before its lifecycle goes on. CameraShaker, for one, takes its rest pose from the
        // transform in Awake and would otherwise record the wrong one.
        lifecycle.Suspend();
        try
        {
            root = BuildTemplate(template, parent, scene, binds);
            // Applied after parenting and after the template's own local pose, which it overrides;
            // null keeps the template's value.
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            Bind(binds);
        }
        catch
        {
            // Suspend must be matched on failure too, or the engine's lifecycle would stay halted.
            // RefreshHierarchy is left to the success path, as there is no finished root here.
            lifecycle.Resume();
            throw;
        }
        lifecycle.Resume();
        lifecycle.RefreshHierarchy(root);
        return root;
    }

    internal void BuildScene(SceneData data, SceneBuilder builder)
    {
        // One scope and one bind list serve the whole file, so objects at its top level can
        // reference each other in either direction.
        var scope = new BuildScope(data.Source);
        var binds = new List<(Component, ComponentData, BuildScope)>();
        foreach (var o in data.Objects)
        {
            if (o.Scene is not null) Embed(o, builder, scope, binds);
            else BuildObject(o, null, builder.Scene, scope, binds);
        }
        Bind(binds);
    }

    /// <summary>
    /// Like Instantiate, but builds into the builder's scene instead of the active one, sets no
    /// pose, and neither suspends nor refreshes the lifecycle.
    /// </summary>
    internal GameObject BuildTemplateInto(Template template, SceneBuilder builder, Transform? parent)
    {
        var binds = new List<(Component, ComponentData, BuildScope)>();
        var root = BuildTemplate(template, parent, builder.Scene, binds);
        Bind(binds);
        return root;
    }

    /// <summary>Builds another scene's objects into this one; its roots join this file's references by name.</summary>
    private void Embed(ObjectData d, SceneBuilder builder, BuildScope scope, List<(Component, ComponentData, BuildScope)> binds)
    {
        // Building the other scene does not hand back what it made, so the new roots are found by
        // comparing the scene's roots before and after.
        var before = builder.Scene.RootObjects.ToHashSet();
        if (!ContentPaths.IsSafeRelativePath(d.Scene!) || !_engine.Scenes.TryBuildFromSources(d.Scene!, builder))
            throw new ContentException($"{d.Where}: no scene named '{d.Scene}' to embed");
        foreach (var root in builder.Scene.RootObjects.Where(r => !before.Contains(r)).ToList())
        {
            // Each root is moved and turned on its own, not swung about a common origin: a root at
            // (2, 0, 0) with position (1, 0, 0) and a 90 degree yaw ends at (3, 0, 0), turned in
            // place. The embed's rotation is the left factor, so it applies after the root's own.
            if (d.Position is { } p) root.Transform.LocalPosition += p;
            if (d.Rotation is { } r) root.Transform.LocalRotation = Rotation.Euler(r) * root.Transform.LocalRotation;
            scope.Register(root.Name, root);
        }
        foreach (var (path, components) in d.Attach)
        {
            // Resolved at once, not at bind time, so the path must start at an embedded root or an
            // object built earlier in this file. The attached components bind in this file's
            // scope, so their references also use its ids.
            var target = scope.Resolve(path, new ContentReader(_engine, scope, $"{d.Where}.attach '{path}'"));
            foreach (var c in components)
                binds.Add((target.AddComponent((Component)Activator.CreateInstance(ResolveType(c))!, deferLifecycle: true), c, scope));
        }
    }

    /// <summary>Templates being built, outermost first: a template that instances itself, directly or
    /// through its sub-templates, is refused instead of recursing without end.</summary>
    private readonly List<string> _building = new();

    private GameObject BuildTemplate(Template template, Transform? parent, Scene scene, List<(Component, ComponentData, BuildScope)> binds)
    {
        var scope = new BuildScope($"templates/{template.Path}.json");
        // Checked before descending. If A holds B and B holds A, the second A finds the list at
        // [A, B] and the message reads "A > B > A". The same template twice side by side is fine,
        // as the first has been popped by then.
        if (_building.Contains(template.Path))
            throw new ContentException($"{scope.Source}: template '{template.Path}' instances itself ({string.Join(" > ", _building)} > {template.Path})");
        _building.Add(template.Path);
        // The finally keeps the list true when a build throws; a path left behind would make later
        // uses of that template look like self-instancing.
        try { return BuildObject(template.Root, parent, scene, scope, binds); }
        finally { _building.RemoveAt(_building.Count - 1); }
    }

    private GameObject BuildObject(ObjectData d, Transform? parent, Scene scene, BuildScope scope, List<(Component, ComponentData, BuildScope)> binds)
    {
        GameObject go;
        // BuildScene sends top-level embeds to Embed, so a scene entry that arrives here is nested
        // or the root of a template.
        if (d.Scene is not null) throw new ContentException($"{d.Where}: a scene can be embedded only at the top of a scene file");
        if (d.Template is not null)
        {
            Template t;
            // Rethrown so the message names the object that asked for the template, not just the
            // missing or broken file.
            try { t = GetTemplate(d.Template); }
            catch (ContentException e) { throw new ContentException($"{d.Where}: {e.Message}"); }
            // The template's own components enter the bind list here, ahead of the overrides
            // below. Bind works in list order, so an override is set last and wins, while fields
            // it does not mention keep the template's values.
            go = BuildTemplate(t, parent, scene, binds);
            if (d.Name.Length > 0) go.Name = d.Name;
            foreach (var ov in d.Overrides)
            {
                var type = ResolveType(ov);
                var target = go.GetComponent(type) ?? throw new ContentException($"{ov.Where}: template '{t.Path}' has no {ov.Type} on its root");
                // Uses the outer scope, so a reference in an override names an object of the file
                // that places the instance, not one inside the template.
                binds.Add((target, ov, scope));
            }
        }
        else
        {
            go = _engine.CreateDetached(d.Name, scene);
            if (parent is null) scene.AddRoot(go);
            else go.Transform.SetParent(parent, false);
            foreach (var c in d.Components)
            {
                var type = ResolveType(c);
                var comp = go.AddComponent((Component)Activator.CreateInstance(type)!, deferLifecycle: true);
                binds.Add((comp, c, scope));
            }
        }

        // From here on the settings apply to plain objects and template instances alike. Only
        // values present in the data are written, so an instance keeps its template's tag, layer
        // or pose where it gives none. Active works one way: it can switch an object off but not
        // turn a template's inactive root back on.
        if (d.Tag is not null) go.Tag = d.Tag;
        if (d.Layer is { } layer) go.Layer = ReadLayer(layer, d.Where);
        if (d.Position is { } p) go.Transform.LocalPosition = p;
        if (d.Rotation is { } r) go.Transform.LocalRotation = Rotation.Euler(r);
        if (d.Scale is { } s) go.Transform.LocalScale = s;
        if (!d.Active) go.SetActive(false);
        // The key comes from this file's data, not from go.Name: an instance that keeps its
        // template's name needs an id here to be referenced.
        scope.Register(d.Id ?? d.Name, go);

        // For an instance these children are added beside those the template brought, and they
        // belong to this file's scope.
        foreach (var child in d.Children) BuildObject(child, go.Transform, scene, scope, binds);
        return go;
    }

    /// <summary>
    /// Transform is never registered, so it would otherwise fail as an unknown type; the separate
    /// message points to the right place for the pose.
    /// </summary>
    private Type ResolveType(ComponentData c) =>
        c.Type == nameof(Transform)
            ? throw new ContentException($"{c.Where}: every object has its transform; set position, rotation and scale on the object")
            : FindComponentType(c.Type) ?? throw new ContentException($"{c.Where}: unknown component type '{c.Type}'");

    private int ReadLayer(JsonElement e, string where)
    {
        // A whole number from 0 to 31 is the layer itself. 32 or 1.5 falls through to the error,
        // and text such as "8" is looked up as a name.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < 32) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            int l = _engine.Layers.NameToLayer(e.GetString()!);
            if (l >= 0) return l;
        }
        throw new ContentException($"{where}: unknown layer {e}");
    }

    /// <summary>
    /// Must run after the objects of the build exist, since converting a reference looks them up in
    /// its scope. Entries, and the fields within each, are set in order, so the last write to a
    /// member stands.
    /// </summary>
    private void Bind(List<(Component Component, ComponentData Data, BuildScope Scope)> binds)
    {
        foreach (var (comp, data, scope) in binds)
        {
            var members = MemberTable.For(comp.GetType());
            foreach (var (name, value) in data.Fields)
            {
                var reader = new ContentReader(_engine, scope, $"{data.Where}.{name}");
                if (!members.TryGetValue(name, out var member)) throw reader.Error($"{data.Type} has no field '{name}'");
                member.Set(comp, Convert(value, member.Type, reader));
            }
        }
    }

    // ---- values ----

    /// <summary>Converts a data value to <paramref name="type"/>: numbers, text, vectors, colours, layer masks,
    /// enums, references, templates, lists, arrays and plain records.</summary>
    public object? Convert(JsonElement e, Type type, ContentReader reader)
    {
        try
        {
            // The order of the tests matters. Nullable is unwrapped first; exact converters come
            // next, so structs such as Vector3 are read from their own forms; references precede
            // records, or {"ref": ...} would be taken for a component's fields.
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null) return e.ValueKind == JsonValueKind.Null ? null : Convert(e, underlying, reader);
            if (_converters.TryGetValue(type, out var conv)) return conv(e, reader);
            if (type.IsEnum) return ConvertEnum(e, type, reader);
            if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return ConvertReference(e, type, reader);
            if (type.IsArray)
            {
                var items = ConvertList(e, type.GetElementType()!, reader);
                var arr = Array.CreateInstance(type.GetElementType()!, items.Count);
                items.CopyTo(arr, 0);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(e, type.GetGenericArguments()[0], reader);
            // Value types are let in by name of kind because a struct usually has no parameterless
            // constructor for reflection to find. Primitives without a converter are kept out and
            // end in the error below.
            if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !type.IsPrimitive && type != typeof(string))
                return ConvertRecord(e, type, reader);
        }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw reader.Error($"cannot read {e} as {type.Name}: {ex.Message}");
        }
        throw reader.Error($"cannot read {e.ValueKind} as {type.Name}");
    }

    private IList ConvertList(JsonElement e, Type element, ContentReader reader)
    {
        if (e.ValueKind != JsonValueKind.Array) throw reader.Error($"expected a list of {element.Name}");
        // The element type is known only at run time, so the List is made by reflection and filled
        // through the untyped IList. Each item's place carries its index, as in "points[2]".
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
            list.Add(Convert(item, element, new ContentReader(reader.Engine, reader.Scope, $"{reader.Where}[{i++}]")));
        return list;
    }

    private object ConvertRecord(JsonElement e, Type type, ContentReader reader)
    {
        // A struct lives in this box while its members are set, so the reflection writes reach the
        // value that is returned. Members the data leaves out keep what construction gave them.
        var record = Activator.CreateInstance(type)!;
        var members = MemberTable.For(type);
        foreach (var p in e.EnumerateObject())
        {
            var r = new ContentReader(reader.Engine, reader.Scope, $"{reader.Where}.{p.Name}");
            if (!members.TryGetValue(p.Name, out var m)) throw r.Error($"{type.Name} has no field '{p.Name}'");
            m.Set(record, Convert(p.Value, m.Type, r));
        }
        return record;
    }

    private static object ConvertEnum(JsonElement e, Type type, ContentReader reader)
    {
        // A number is taken without checking that the enum defines it. Names are case-sensitive,
        // and Enum.TryParse also accepts several separated by commas, which combines flags.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt32());
        var s = e.GetString();
        if (s is not null && Enum.TryParse(type, s, false, out var v)) return v!;
        throw reader.Error($"'{s}' is not a {type.Name}");
    }

    private static object? ConvertReference(JsonElement e, Type type, ContentReader reader)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.GetString() is not { } path)
            throw reader.Error($"a {type.Name} field takes {{\"ref\": \"id\"}} or null");
        // Only this value's own scope is searched. The component must sit on the object the path
        // ends at; a missing one is an error, and only an explicit null gives null.
        var go = reader.Scope.Resolve(path, reader);
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type) ?? throw reader.Error($"'{path}' has no {type.Name}");
    }

    private void RegisterBuiltInConverters()
    {
        RegisterConverter((e, _) => e.GetBoolean());
        RegisterConverter((e, _) => e.GetInt32());
        RegisterConverter((e, _) => e.GetByte());
        RegisterConverter((e, _) => e.GetInt64());
        RegisterConverter((e, _) => e.GetSingle());
        RegisterConverter((e, _) => e.GetDouble());
        RegisterConverter<string>((e, r) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw r.Error("expected text"));
        RegisterConverter((e, r) => e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
            ? new Vector2(e[0].GetSingle(), e[1].GetSingle())
            : throw r.Error("expected [x, y]"));
        RegisterConverter((e, r) => SceneData.ReadVector3(e, r.Where, ""));
        RegisterConverter((e, r) => e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4
            ? new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle())
            : throw r.Error("expected [x, y, z, w]"));
        // Four numbers are a quaternion, scaled to unit length: [0, 0, 2, 2] becomes about (0, 0,
        // 0.707, 0.707). Any other form goes to ReadVector3 and is taken as Euler angles.
        RegisterConverter((e, r) => e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4
            ? Quaternion.Normalize(new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()))
            : Rotation.Euler(SceneData.ReadVector3(e, r.Where, "")));
        RegisterConverter(ReadColor);
        RegisterConverter(ReadMask);
        // Loads and parses the named template at bind time, so a wrong path fails then and not at
        // the first spawn. Nothing is built from it, so a template may hold a field that names
        // itself.
        RegisterConverter((e, r) => e.ValueKind == JsonValueKind.String
            ? GetTemplateFor(e.GetString()!, r)
            : throw r.Error("a template field takes its path as text"));
    }

    private Template GetTemplateFor(string path, ContentReader r)
    {
        try { return GetTemplate(path); }
        catch (ContentException ex) { throw r.Error(ex.Message); }
    }

    private static Color ReadColor(JsonElement e, ContentReader r)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        // The kind is tested first because GetArrayLength throws on anything but an array. Without
        // a fourth number alpha is 1.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
            return new Color(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e.GetArrayLength() == 4 ? e[3].GetSingle() : 1f);
        throw r.Error("expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
    }

    private LayerMask ReadMask(JsonElement e, ContentReader r)
    {
        switch (e.ValueKind)
        {
            // A bare number is the mask's bits, while a number in a list is a layer index: 5
            // selects layers 0 and 2, but [5] selects layer 5 alone, bits 32. A single layer name
            // must also stand in a list, and an empty list selects nothing.
            case JsonValueKind.Number: return new LayerMask(e.GetInt32());
            case JsonValueKind.String when e.GetString() == "Everything": return LayerMask.Everything;
            case JsonValueKind.String when e.GetString() == "Nothing": return LayerMask.Nothing;
            case JsonValueKind.Array:
                int v = 0;
                foreach (var item in e.EnumerateArray())
                {
                    int layer = item.ValueKind == JsonValueKind.Number ? item.GetInt32() : _engine.Layers.NameToLayer(item.GetString() ?? "");
                    // The range check has to precede the shift: C# uses only the low five bits of
                    // the count, so 1 << 32 is 1 and would silently select layer 0.
                    if (layer is < 0 or >= 32) throw r.Error($"unknown layer {item}");
                    v |= 1 << layer;
                }
                return new LayerMask(v);
            default: throw r.Error("a layer mask is a number, \"Everything\", \"Nothing\" or a list of layers");
        }
    }
}

/// <summary>Settable public members of a type by name, cached per type.</summary>
internal static class MemberTable
{
    internal sealed record Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Static, so engines in one process share it. It is concurrent because they may bind on
    /// different threads; building a table twice is harmless, as it depends only on the type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, Member>> Cache = new();

    public static Dictionary<string, Member> For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) map.TryAdd(f.Name, new Member(f.FieldType, f.SetValue));
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(EngineObject))
                map.TryAdd(p.Name, new Member(p.PropertyType, p.SetValue));
        return map;
    });
}
