/*
 * Builds a scene from its JSON file, returning false with the builder untouched when the path
 * check or file lookup fails.
 */
namespace Breachline.Platform;

/// <summary>Scenes stored as "content/scenes/NAME.json".</summary>
internal sealed class JsonSceneSource(ContentLibrary content) : ISceneSource
{
    public bool TryBuild(string name, SceneBuilder builder)
    {
        if (!ContentPaths.IsSafeRelativePath(name) || !content.HasSceneFile(name)) return false;
        builder.AddFromData(content.GetSceneData(name));
        return true;
    }
}
