/*
 * Turns a JSON description of an animator into a graph of layers, timed states, events and
 * parameters, stopping at the first fault. Parse opens the document and hands its root to a
 * private Reader, which descends from controller to layer to state and builds the objects on the
 * way back up. States name their successors by text, so those links are resolved only after a
 * whole layer has been read. The Reader's steps share the Where field, which must be kept current
 * because error messages quote it.
 */
using System.Text.Json;

namespace Breachline.Platform;

public enum AnimatorParameterType { Float, Bool }

/// <summary>A named animator parameter and its starting value (bools read 1 for true).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>A call of the parameterless method <see cref="Method"/> when playback crosses <see cref="Time"/> (normalised, 0 to 1).</summary>
public sealed record AnimationEvent(float Time, string Method);

/// <summary>One state of a layer: a timed clip the renderer poses from, with what follows it.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// Leaves Next unset, because the state it names may not have been read yet; Reader.Layer links
    /// it afterwards. Values are stored unchecked, so the range checks in Reader.State are what
    /// guarantee them.
    /// </summary>
    internal AnimatorState(string name, float length, bool loop, float speed, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>
    /// Reader.State refuses a looping state with a follow-up, so a loop read from a file has a null
    /// Next.
    /// </summary>
    public bool Loop { get; }
    public float Speed { get; }

    /// <summary>The state played when this non-looping state reaches its end; null holds the last pose.</summary>
    public AnimatorState? Next { get; internal set; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => Name;
}

/// <summary>
/// One layer of the machine: a non-empty list of uniquely named states, one of them the default.
/// Reader.Layer enforces these rules before it calls the constructor.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _byName;

    internal AnimatorLayer(string name, float weight, IReadOnlyList<AnimatorState> states, AnimatorState defaultState)
    {
        Name = name;
        DefaultWeight = weight;
        States = states;
        DefaultState = defaultState;
        // ToDictionary throws on a repeated key, so names must be unique by now; Reader.Layer has
        // already refused duplicates with a message that gives their place.
        _byName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState DefaultState { get; }

    /// <summary>
    /// Case matters in the name; the result is null when this layer has no such state.
    /// </summary>
    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>
/// An animator's state machine as data: layers of timed states with follow-ups and events, and the
/// float and bool parameters. Immutable, so one controller serves every animator using it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex;

    private AnimatorController(string name, string source, IReadOnlyList<AnimatorLayer> layers, IReadOnlyList<AnimatorParameter> parameters)
    {
        Name = name;
        Source = source;
        Layers = layers;
        Parameters = parameters;
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // The indexer overwrites, so if a name is listed twice the later position wins, where Add
        // would throw.
        for (int i = 0; i < parameters.Count; i++) _parameterIndex[parameters[i].Name] = i;
    }

    public string Name { get; }

    /// <summary>Where the controller was read from ("animators/Gun.json"), for messages.</summary>
    public string Source { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>Index of the parameter, or -1.</summary>
    public int FindParameter(string name) => _parameterIndex.GetValueOrDefault(name, -1);

    /// <summary>The lowest layer holding a state of that name, or -1.</summary>
    public int FindLayerOf(string state)
    {
        // State names are unique only within a layer, so the search order decides: a name found in
        // layers 0 and 2 gives 0.
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].FindState(state) is not null) return i;
        return -1;
    }

    public override string ToString() => $"AnimatorController '{Name}'";

    // ---- the data format (content/animators/README.md) ----

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a controller from its JSON text; faults throw <see cref="ContentException"/> naming <paramref name="source"/>.</summary>
    public static AnimatorController Parse(string json, string name, string source)
    {
        JsonDocument doc;
        // Covers syntax faults only. No Reader exists yet, so the message has the source and the
        // parser's own text but no path.
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new ContentException($"{source}: {e.Message}"); }
        // Disposing the document on return is possible because the controller keeps strings and
        // numbers taken from it, not JsonElement values, which would stop working.
        using (doc)
        {
            // GetSingle, GetBoolean and GetString throw InvalidOperationException on the wrong
            // JSON kind, and GetSingle can throw FormatException. The handlers below turn both
            // into content errors, so the reading code may call these getters without testing the
            // kind first. The reader is created outside the try so that the handlers can still ask
            // it for Where.
            var reader = new Reader(source);
            try { return reader.Controller(name, doc.RootElement); }
            catch (InvalidOperationException e) { throw new ContentException($"{source} {reader.Where}: {e.Message}"); }
            catch (FormatException e) { throw new ContentException($"{source} {reader.Where}: {e.Message}"); }
        }
    }

    /// <summary>Walks the document, keeping the place being read for error messages.</summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// Path of the element being read, such as $.layers[0].states[2].events[1]. A method that
        /// moves it deeper puts it back before returning if its caller may still report an error.
        /// </summary>
        public string Where = "$";

        private ContentException Error(string message) => new($"{source} {Where}: {message}");

        public AnimatorController Controller(string name, JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "a controller is a JSON object");
            // Must follow the Expect above, since listing the keys of anything but an object
            // throws a less helpful error.
            Keys(root, "parameters", "layers");

            var parameters = new List<AnimatorParameter>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                Where = "$.parameters";
                Expect(ps, JsonValueKind.Object, "parameters map names to a default number (float) or true/false (bool)");
                foreach (var p in ps.EnumerateObject())
                {
                    Where = $"$.parameters.{p.Name}";
                    // The JSON kind alone picks the type: 0.5 makes a float parameter, true a bool
                    // starting at 1, and text or null is refused. Writing 1 therefore declares a
                    // float, not a bool.
                    parameters.Add(p.Value.ValueKind switch
                    {
                        JsonValueKind.Number => new AnimatorParameter(p.Name, AnimatorParameterType.Float, p.Value.GetSingle()),
                        JsonValueKind.True => new AnimatorParameter(p.Name, AnimatorParameterType.Bool, 1f),
                        JsonValueKind.False => new AnimatorParameter(p.Name, AnimatorParameterType.Bool, 0f),
                        _ => throw Error("a parameter's default is a number (float) or true/false (bool)"),
                    });
                }
            }

            // Without this reset, a missing layer list would be reported at the last parameter
            // read.
            Where = "$";
            if (!root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array || ls.GetArrayLength() == 0)
                throw Error("a controller needs a non-empty \"layers\" list");
            var layers = new List<AnimatorLayer>();
            var layerNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var l in ls.EnumerateArray())
            {
                // The layer is added only after it has been read, so the count so far is its
                // index: 0 for the first.
                Where = $"$.layers[{layers.Count}]";
                var layer = Layer(l);
                // The path still points at this layer, because Layer restores it before returning.
                if (!layerNames.Add(layer.Name)) throw Error($"two layers are named '{layer.Name}'");
                layers.Add(layer);
            }
            return new AnimatorController(name, source, layers, parameters);
        }

        private AnimatorLayer Layer(JsonElement e)
        {
            Expect(e, JsonValueKind.Object, "a layer is a JSON object");
            Keys(e, "name", "weight", "default", "states");
            string name = Text(e, "name");
            float weight = e.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f;
            if (weight is < 0f or > 1f) throw Error("a layer weight is between 0 and 1");
            if (!e.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array || ss.GetArrayLength() == 0)
                throw Error($"layer '{name}' needs a non-empty \"states\" list");

            string layerWhere = Where;
            var states = new List<AnimatorState>();
            // Holds the follow-up name of each state at the same index as in states; null means it
            // has none.
            var nextNames = new List<string?>();
            var byName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
            foreach (var s in ss.EnumerateArray())
            {
                Where = $"{layerWhere}.states[{states.Count}]";
                var (state, next) = State(s);
                if (!byName.TryAdd(state.Name, state)) throw Error($"layer '{name}' has two states named '{state.Name}'");
                states.Add(state);
                nextNames.Add(next);
            }
            // A second pass lets a state name a successor that comes later in the list. With Fire
            // (next Idle) at index 0 and Idle at index 1, Idle is unknown while Fire is read but
            // is found here.
            for (int i = 0; i < states.Count; i++)
            {
                if (nextNames[i] is not { } next) continue;
                Where = $"{layerWhere}.states[{i}].next";
                states[i].Next = byName.GetValueOrDefault(next) ?? throw Error($"layer '{name}' has no state '{next}'");
            }

            // Faults in the default belong to the layer, not to the last state visited.
            Where = layerWhere;
            var defaultState = states[0];
            // Without a "default" key the first state listed is used. A JSON null is not the same
            // as leaving the key out: it is refused as an unknown state.
            if (e.TryGetProperty("default", out var d))
            {
                string dn = d.GetString() ?? "";
                defaultState = byName.GetValueOrDefault(dn) ?? throw Error($"default state '{dn}' is not in layer '{name}'");
            }
            return new AnimatorLayer(name, weight, states, defaultState);
        }

        private (AnimatorState, string?) State(JsonElement e)
        {
            Expect(e, JsonValueKind.Object, "a state is a JSON object");
            Keys(e, "name", "length", "loop", "speed", "next", "events");
            string name = Text(e, "name");
            if (!e.TryGetProperty("length", out var len)) throw Error($"state '{name}' needs a \"length\" in seconds");
            float length = len.GetSingle();
            // The negated comparison would also catch NaN, and IsFinite stops a number so large
            // that it reads as infinity.
            if (!(length > 0f) || !float.IsFinite(length)) throw Error($"state '{name}' needs a positive length");
            bool loop = e.TryGetProperty("loop", out var lp) && lp.GetBoolean();
            float speed = e.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
            // Zero is accepted here, unlike for the length.
            if (!(speed >= 0f) || !float.IsFinite(speed)) throw Error($"state '{name}' needs a speed of 0 or more");
            // A missing key and a JSON null both mean there is no follow-up.
            string? next = e.TryGetProperty("next", out var n) ? n.GetString() : null;
            if (next is not null && loop) throw Error($"looping state '{name}' never ends, so it takes no \"next\"");

            var events = new List<AnimationEvent>();
            if (e.TryGetProperty("events", out var evs))
            {
                Expect(evs, JsonValueKind.Array, "\"events\" is a list");
                string stateWhere = Where;
                foreach (var ev in evs.EnumerateArray())
                {
                    Where = $"{stateWhere}.events[{events.Count}]";
                    Expect(ev, JsonValueKind.Object, "an event is {\"time\": t, \"method\": \"Name\"}");
                    Keys(ev, "time", "method");
                    if (!ev.TryGetProperty("time", out var t)) throw Error("an event needs a \"time\"");
                    float time = t.GetSingle();
                    // Both ends are allowed, so an event may sit exactly at the start (0) or the
                    // end (1) of a pass.
                    if (time is < 0f or > 1f) throw Error("an event time is normalised: 0 to 1");
                    events.Add(new AnimationEvent(time, Text(ev, "method")));
                }
                // Layer may still report a duplicate name for this state, and that message should
                // point at the state, not at its last event.
                Where = stateWhere;
            }
            // OrderBy is stable, so events with equal times keep their file order: times 0.5, 0.2,
            // 0.5 come out as the second, first and third entries.
            return (new AnimatorState(name, length, loop, speed, events.OrderBy(ev => ev.Time).ToList()), next);
        }

        /// <summary>
        /// Missing, non-text and empty values all give the same error, so callers get a string with
        /// at least one character.
        /// </summary>
        private string Text(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s
                : throw Error($"\"{key}\" must be a non-empty text");

        private void Expect(JsonElement e, JsonValueKind kind, string message)
        {
            if (e.ValueKind != kind) throw Error(message);
        }

        /// <summary>
        /// Refusing unknown keys makes a misspelt optional key, such as "lop" for "loop", an error
        /// instead of a silently used default. The comparison is case-sensitive.
        /// </summary>
        private void Keys(JsonElement e, params string[] known)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) throw Error($"unknown key '{p.Name}'");
        }
    }
}
