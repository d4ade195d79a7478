using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>
/// Scenes built from map sources: "content/maps/NAME.map" builds the scene NAME, with the shared
/// materials and models of "content/maps/shared.props". Parsed maps are cached per source.
/// </summary>
public sealed class MapSceneSource : ISceneSource
{
    public const string Folder = "maps", Extension = ".map", KitFile = "maps/shared.props";

    private readonly ContentLibrary _content;
    private readonly Dictionary<string, MapDocument> _maps = new(StringComparer.Ordinal);
    private MapDocument? _kit;

    public MapSceneSource(ContentLibrary content) => _content = content;

    /// <summary>Adds a map source to the engine's scene sources and returns it.</summary>
    public static MapSceneSource Install(Engine engine)
    {
        var source = new MapSceneSource(engine.Content);
        engine.Scenes.AddSource(source);
        return source;
    }

    /// <summary>Names of the map sources in the content folder.</summary>
    public IEnumerable<string> MapNames => _content.List(Folder, Extension);

    public bool HasMap(string name) => ContentPaths.IsSafeRelativePath(name) && _content.FileExists(PathOf(name));

    public bool TryBuild(string name, SceneBuilder builder)
    {
        if (!HasMap(name)) return false;
        MapBuilder.Build(Load(name), builder);
        return true;
    }

    /// <summary>The parsed map <paramref name="name"/>; faults are <see cref="ContentException"/>s naming file, line and column.</summary>
    public MapDocument Load(string name)
    {
        if (_maps.TryGetValue(name, out var map)) return map;
        if (!HasMap(name)) throw new ContentException($"no map source {PathOf(name)}");
        return _maps[name] = MapParser.Parse(_content.ReadText(PathOf(name)), PathOf(name), name, Kit());
    }

    private MapDocument? Kit()
    {
        if (_kit is null && _content.FileExists(KitFile)) _kit = MapParser.ParseKit(_content.ReadText(KitFile), KitFile);
        return _kit;
    }

    private static string PathOf(string name) => $"{Folder}/{name}{Extension}";
}
