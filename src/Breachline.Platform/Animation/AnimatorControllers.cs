using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// The animator controllers of one engine's content, "animators/NAME.json", read once each on first use.
/// Component fields of type <see cref="AnimatorController"/> take a controller name in scene and template files.
/// </summary>
public sealed class AnimatorControllers
{
    private const string Folder = "animators";

    private readonly ContentLibrary _content;
    private readonly Dictionary<string, AnimatorController> _loaded = new(StringComparer.Ordinal);

    private AnimatorControllers(ContentLibrary content) => _content = content;

    /// <summary>Attaches the controller library to a new engine and teaches its content loader the controller field type.</summary>
    internal static void Register(Engine engine)
    {
        var library = new AnimatorControllers(engine.Content);
        engine.Services.Set(library);
        engine.Content.RegisterConverter<AnimatorController?>((e, r) => e.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => library.GetFor(e.GetString()!, r),
            _ => throw r.Error("an animator controller field takes the controller's name as text"),
        });
    }

    /// <summary>The engine's controller library.</summary>
    public static AnimatorControllers Of(Engine engine) => engine.Services.Require<AnimatorControllers>();

    /// <summary>Every controller name in the content folder (subfolders as "Guns/Rifle").</summary>
    public IEnumerable<string> Names => _content.List(Folder, ".json");

    /// <summary>The controller of that name; unknown, unsafe or malformed ones throw <see cref="ContentException"/>.</summary>
    public AnimatorController Get(string name)
    {
        if (_loaded.TryGetValue(name, out var c)) return c;
        var rel = $"{Folder}/{name}.json";
        if (!_content.FileExists(rel)) throw new ContentException($"no animator controller '{name}' ({rel})");
        return _loaded[name] = AnimatorController.Parse(_content.ReadText(rel), name, rel);
    }

    private AnimatorController GetFor(string name, ContentReader reader)
    {
        try { return Get(name); }
        catch (ContentException e) { throw reader.Error(e.Message); }
    }
}
