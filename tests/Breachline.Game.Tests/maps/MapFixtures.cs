using Breachline.Game.Maps;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>Engines on the real content folder with the map source installed, and maps built from inline text.</summary>
internal static class MapFixtures
{
    public static readonly string ContentRoot = ContentPaths.FindContentRoot();

    public static readonly string[] CoopMaps = ["Desert", "Office", "City", "Aircraft", "Ship"];
    public static readonly string[] PvpMaps = ["DesertPvP", "OfficePvP", "WarehousePvP"];
    public static readonly string[] AllMaps = [.. CoopMaps, .. PvpMaps];

    public static Engine CreateEngine(string? contentRoot = null, params System.Reflection.Assembly[] components)
    {
        // The maps place the game's own templates (level events), so the game's components are always known.
        var engine = new Engine(new EngineOptions { ContentRoot = contentRoot ?? ContentRoot, ThrowExceptions = true, Seed = 7, ComponentAssemblies = [.. components, typeof(LevelHolder).Assembly] });
        MapSceneSource.Install(engine);
        return engine;
    }

    /// <summary>Loads a content map into a fresh engine and returns its root.</summary>
    public static (Engine Engine, GameObject Root) Load(string name)
    {
        var engine = CreateEngine();
        var scene = engine.Scenes.LoadSceneNow(name, LoadSceneMode.Additive);
        return (engine, scene.RootObjects.Single(r => r.Name == name));
    }

    /// <summary>The parsed content map (with the shared kit).</summary>
    public static MapDocument Document(string name) => new MapSceneSource(CreateEngine().Content).Load(name);

    /// <summary>Parses map text as if it were the file maps/NAME.map, with the shared kit.</summary>
    public static MapDocument Parse(string text, string name = "Fixture") =>
        MapParser.Parse(text, $"maps/{name}.map", name, Kit.Value);

    private static readonly Lazy<MapDocument> Kit = new(() =>
        MapParser.ParseKit(File.ReadAllText(Path.Combine(ContentRoot, MapSceneSource.KitFile)), MapSceneSource.KitFile));

    /// <summary>Builds map text into a scene of a fresh engine and returns its root.</summary>
    public static (Engine Engine, GameObject Root) Build(string text, string name = "Fixture", Engine? engine = null)
    {
        engine ??= CreateEngine();
        var doc = Parse(text, name);
        engine.Scenes.AddSource(new InlineSource(doc));
        var scene = engine.Scenes.LoadSceneNow(name, LoadSceneMode.Additive);
        return (engine, scene.RootObjects.Single(r => r.Name == name));
    }

    private sealed class InlineSource(MapDocument doc) : ISceneSource
    {
        public bool TryBuild(string name, SceneBuilder builder)
        {
            if (name != doc.Name) return false;
            MapBuilder.Build(doc, builder);
            return true;
        }
    }

    public static LevelHolder Holder(GameObject root) => root.GetComponent<LevelHolder>()!;

    public static IEnumerable<GameObject> Descendants(GameObject root, bool includeInactive = true) =>
        root.GetComponentsInChildren<Transform>(includeInactive).Select(t => t.GameObject);
}
