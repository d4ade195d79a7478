using Breachline.Game.Ads;
using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game;

/// <summary>Creates an engine that knows the game: its components, its map scenes and its navigation.</summary>
public static class GameSetup
{
    /// <summary>Walkable surfaces and obstacles of the maps, by layer.</summary>
    public static NavBuildSettings Navigation(Engine engine) => new()
    {
        Walkable = engine.Layers.GetMask("Floor"),
        Obstacles = engine.Layers.GetMask("Wall", "Glass", "Cover", "Prop"),
    };

    public static Engine CreateEngine(EngineOptions options)
    {
        var engine = new Engine(options with { ComponentAssemblies = [.. options.ComponentAssemblies, typeof(GameSetup).Assembly] });
        Install(engine);
        return engine;
    }

    /// <summary>Adds the map scenes, the advertising service and the navigation rebuild whenever a map loads.</summary>
    public static void Install(Engine engine)
    {
        MapSceneSource.Install(engine);
        // No network advertising: the game's own house adverts stand in for an advertising service.
        if (Breachline.Platform.Ads.AdProviders.Of(engine) is null) Breachline.Platform.Ads.AdProviders.Install(engine, new HouseAdProvider(engine));
        engine.Scenes.Loaded += scene =>
        {
            if (scene.RootObjects.Any(root => root.GetComponent<LevelHolder>() is not null))
                engine.Navigation.Build(Navigation(engine));
        };
    }
}
