namespace Breachline.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: one current state per layer, advanced in scaled time after
/// the frame's updates, with cross-fades, float and bool parameters, layer weights and animation events.
/// The renderer poses the object from the states, their times, the blend weights and the parameters.
/// </summary>
/// <remarks>
/// A looping state's normalised time runs on past 1 (the fraction is the position in the cycle); a
/// non-looping state that reaches its end moves on to its follow-up state, or holds at 1. Each animation
/// event fires once every time playback crosses it, however long the frame, calling the named method on
/// every other behaviour of the object. Faults (an unknown state, parameter or layer, an event nobody
/// receives) go to <see cref="MissingNames"/>: they throw in tests and otherwise log once and change nothing.
/// </remarks>
public sealed class Animator : Behaviour
{
    /// <summary>Follow-up states entered by one layer in one frame, at most: bounds chains of very short or fast states.</summary>
    private const int MaxFollowUps = 64;

    private struct Playback
    {
        public AnimatorState State;   // current; the destination while fading
        public double Time;           // normalised
        public AnimatorState? From;   // the state fading out, if any
        public double FromTime;
        public float Fade, FadeDuration;
        public float Weight;
        public int Version;           // bumped whenever a state is played or faded to from outside
    }

    private AnimatorController? _controller;
    private Playback[] _layers = [];
    private float[] _values = [];
    private float[] _velocities = [];
    private float _speed = 1f;
    private HashSet<(NameKind, string, int)>? _reported;

    /// <summary>
    /// The state machine played. Swapping it keeps what still fits: a layer (by index) stays in a state of the
    /// same name at the same time, else starts its default state; layer weights and same-named parameters keep their values.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            var old = _controller;
            _reported = null;
            var oldLayers = _layers;
            var oldValues = _values;
            var oldVelocities = _velocities;
            _controller = value;
            if (value is null)
            {
                _layers = [];
                _values = _velocities = [];
                return;
            }

            var layers = new Playback[value.Layers.Count];
            for (int i = 0; i < layers.Length; i++)
            {
                var layer = value.Layers[i];
                ref var p = ref layers[i];
                p.State = layer.DefaultState;
                p.Weight = layer.DefaultWeight;
                if (i >= oldLayers.Length) continue;
                p.Weight = oldLayers[i].Weight;
                if (layer.FindState(oldLayers[i].State.Name) is { } same)
                {
                    p.State = same;
                    p.Time = StartTime(same, oldLayers[i].Time);
                }
            }

            var values = new float[value.Parameters.Count];
            var velocities = new float[values.Length];
            for (int i = 0; i < values.Length; i++)
            {
                var param = value.Parameters[i];
                values[i] = param.Default;
                int j = old?.FindParameter(param.Name) ?? -1;
                if (j >= 0 && old!.Parameters[j].Type == param.Type)
                {
                    values[i] = oldValues[j];
                    velocities[i] = oldVelocities[j];
                }
            }
            _layers = layers;
            _values = values;
            _velocities = velocities;
        }
    }

    /// <summary>Playback speed of every layer: 1 is normal, 0 freezes states, fades and events.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed is 0 or more");
    }

    public int LayerCount => _layers.Length;

    // ---- states ----

    /// <summary>Starts <paramref name="state"/> at <paramref name="normalizedTime"/> on <paramref name="layer"/>
    /// (-1: the lowest layer that has it), ending any cross-fade there.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(state, layer, out int li, out var target)) return;
        ref var p = ref _layers[li];
        p.State = target;
        p.Time = StartTime(target, normalizedTime);
        p.From = null;
        p.Version++;
    }

    /// <summary>Fades from the layer's current state to <paramref name="state"/> over <paramref name="normalizedDuration"/>
    /// lengths of the current state. Fading to the state a fade is already heading for changes nothing.</summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(state, layer, out int li, out var target)) return;
        ref var p = ref _layers[li];
        FadeTo(ref p, target, normalizedDuration * p.State.Length, normalizedTime);
    }

    /// <summary>Fades to <paramref name="state"/> (from its start) over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1)
    {
        if (!Resolve(state, layer, out int li, out var target)) return;
        FadeTo(ref _layers[li], target, seconds, 0f);
    }

    /// <summary>The layer's current state: during a cross-fade, the state being faded to.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!CheckLayer(layer)) return default;
        ref var p = ref _layers[layer];
        return new AnimatorStateInfo(p.State, (float)p.Time);
    }

    public bool IsInTransition(int layer) => CheckLayer(layer) && _layers[layer].From is not null;

    /// <summary>The cross-fade under way on the layer; outside one, its weight reads 1 and its state is empty.</summary>
    public AnimatorTransitionInfo GetTransitionInfo(int layer)
    {
        if (!CheckLayer(layer) || _layers[layer].From is not { } from) return new AnimatorTransitionInfo(default, 1f, 0f);
        ref var p = ref _layers[layer];
        return new AnimatorTransitionInfo(new AnimatorStateInfo(from, (float)p.FromTime), Math.Clamp(p.Fade / p.FadeDuration, 0f, 1f), p.FadeDuration);
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (CheckLayer(layer)) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => CheckLayer(layer) ? _layers[layer].Weight : 0f;

    public string GetLayerName(int layer) => CheckLayer(layer) ? _controller!.Layers[layer].Name : "";

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i < 0) return;
        _values[i] = value;
        _velocities[i] = 0f;
    }

    /// <summary>
    /// Moves the float toward <paramref name="value"/> like a critically damped spring with smoothing time
    /// <paramref name="dampTime"/> (about 60% of the gap closes in that time), over <paramref name="deltaTime"/> seconds.
    /// Call it every frame; a damp time of 0 sets the value at once.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f)
        {
            _values[i] = value;
            _velocities[i] = 0f;
            return;
        }
        if (deltaTime <= 0f) return;
        // Exact step of x'' = -w²x - 2w x' with x the offset from the target: x(t) = (x0 + (v0 + w x0) t) e^(-wt).
        float w = 2f / dampTime;
        float x0 = _values[i] - value, v0 = _velocities[i];
        float a = v0 + w * x0;
        float decay = MathF.Exp(-w * deltaTime);
        _values[i] = value + (x0 + a * deltaTime) * decay;
        _velocities[i] = (v0 - w * a * deltaTime) * decay;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i < 0 ? 0f : _values[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0f;
    }

    // ---- playback ----

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Plays <paramref name="deltaTime"/> scaled seconds (times <see cref="Speed"/>) on every layer.</summary>
    internal void Advance(float deltaTime)
    {
        float seconds = deltaTime * _speed;
        if (seconds <= 0f) return;
        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            ref var p = ref layers[i];
            if (p.From is { } from)
            {
                p.FromTime = Progress(from, p.FromTime, seconds);
                p.Fade += seconds;
                if (p.Fade >= p.FadeDuration) p.From = null;
            }
            PlayThrough(layers, i, seconds);
            // An event handler swapped the controller or destroyed the object: the rest of this frame is moot.
            if (!ReferenceEquals(layers, _layers) || IsDestroyed) return;
        }
    }

    /// <summary>Advances a layer's current state, firing its events and entering follow-ups on the way.</summary>
    private void PlayThrough(Playback[] layers, int index, float seconds)
    {
        ref var p = ref layers[index];
        for (int hops = 0; ; hops++)
        {
            var state = p.State;
            double rate = state.Speed / state.Length;
            double t0 = p.Time, t1 = t0 + seconds * rate;
            if (state.Loop || t1 < 1.0)
            {
                if (!FireEvents(layers, index, state, t0, t1, false)) return;
                p.Time = t1;
                return;
            }

            // The state reaches its end (or was already holding there, which crosses nothing).
            if (!FireEvents(layers, index, state, t0, 1.0, true)) return;
            p.Time = 1.0;
            if (state.Next is null || hops == MaxFollowUps) return;
            seconds = rate > 0.0 ? (float)((t1 - 1.0) / rate) : 0f;
            p.State = state.Next;
            p.Time = 0.0;
            p.From = null; // the fade ends with the state it was heading for
        }
    }

    /// <summary>
    /// Fires the events of <paramref name="state"/> met in [t0, t1) (t1 included at a non-looping end), in order;
    /// false when a handler played something else on the layer (or worse), so playback must stop here.
    /// </summary>
    private bool FireEvents(Playback[] layers, int index, AnimatorState state, double t0, double t1, bool includeEnd)
    {
        var events = state.Events;
        if (events.Count == 0) return true;
        int version = layers[index].Version;
        double lastCycle = state.Loop ? Math.Floor(t1) : 0.0;
        for (double cycle = Math.Floor(t0); cycle <= lastCycle; cycle++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = cycle + e.Time;
                if (at < t0) continue;
                if (at > t1 || (at == t1 && !includeEnd)) return true;
                layers[index].Time = at;
                SendEvent(e.Method, state);
                if (!ReferenceEquals(layers, _layers) || layers[index].Version != version || IsDestroyed) return false;
            }
        }
        return true;
    }

    /// <summary>A fading-out state only moves on: no events, no follow-up.</summary>
    private static double Progress(AnimatorState state, double time, float seconds)
    {
        double t = time + seconds * (state.Speed / state.Length);
        return state.Loop ? t : Math.Min(t, 1.0);
    }

    private void SendEvent(string method, AnimatorState state)
    {
        var components = GameObject.Components;
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
            if (StepTable.Find(b.GetType(), method) is not { } call) continue;
            received = true;
            Engine.Lifecycle.Guard(b, call);
        }
        if (!received && FirstFault(NameKind.AnimationEvent, method))
            Missing(NameKind.AnimationEvent, method, $"no behaviour on '{GameObject.Name}' has a method {method} for an animation event", $"state '{state.Name}'");
    }

    private void FadeTo(ref Playback p, AnimatorState target, float seconds, float normalizedTime)
    {
        if (p.From is not null && p.State == target) return;
        p.Version++;
        if (seconds > 0f)
        {
            p.From = p.State;
            p.FromTime = p.Time;
            p.Fade = 0f;
            p.FadeDuration = seconds;
        }
        else p.From = null;
        p.State = target;
        p.Time = StartTime(target, normalizedTime);
    }

    private static double StartTime(AnimatorState state, double normalizedTime) =>
        state.Loop ? Math.Max(0.0, normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);

    // ---- lookups ----

    private bool Resolve(string state, int layer, out int index, out AnimatorState target)
    {
        index = layer;
        target = null!;
        if (_controller is null)
        {
            WarnNoController();
            return false;
        }
        if (layer < 0)
        {
            index = _controller.FindLayerOf(state);
            if (index < 0)
            {
                if (FirstFault(NameKind.AnimatorState, state)) Missing(NameKind.AnimatorState, state, $"{_controller} on '{GameObject.Name}' has no state '{state}'");
                return false;
            }
        }
        else if (!CheckLayer(layer)) return false;
        target = _controller.Layers[index].FindState(state)!;
        if (target is null && FirstFault(NameKind.AnimatorState, state, layer))
            Missing(NameKind.AnimatorState, state, $"{_controller} on '{GameObject.Name}' has no state '{state}' on layer {layer}", $"layer {layer}");
        return target is not null;
    }

    private bool CheckLayer(int layer)
    {
        if (layer >= 0 && layer < _layers.Length) return true;
        if (_controller is null) WarnNoController();
        else if (FirstFault(NameKind.AnimatorLayer, "", layer))
            Missing(NameKind.AnimatorLayer, layer.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{_controller} on '{GameObject.Name}' has no layer {layer}");
        return false;
    }

    private int Parameter(string name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            WarnNoController();
            return -1;
        }
        int i = _controller.FindParameter(name);
        if (i < 0)
        {
            if (FirstFault(NameKind.AnimatorParameter, name)) Missing(NameKind.AnimatorParameter, name, $"{_controller} on '{GameObject.Name}' has no parameter '{name}'");
        }
        else if (_controller.Parameters[i].Type != type)
        {
            if (FirstFault(NameKind.AnimatorParameter, name)) Missing(NameKind.AnimatorParameter, name, $"parameter '{name}' of {_controller} on '{GameObject.Name}' is a {_controller.Parameters[i].Type}, not a {type}");
            i = -1;
        }
        return i;
    }

    private void WarnNoController()
    {
        if (FirstFault(NameKind.AnimatorController, ""))
            MissingNames.Report(Engine, NameKind.AnimatorController, "", MissingNames.PathOf(this), $"the animator on '{GameObject.Name}' has no controller");
    }

    /// <summary>Whether a fault is to be reported: always where the engine throws, else the first time this animator meets it,
    /// so a fault repeated every frame costs no text.</summary>
    private bool FirstFault(NameKind kind, string name, int layer = -1) =>
        Engine.Options.ThrowExceptions || (_reported ??= new()).Add((kind, name, layer));

    /// <summary>Reports a name the controller lacks, placed by this animator's object and the controller's file.</summary>
    private void Missing(NameKind kind, string name, string message, string? detail = null) =>
        MissingNames.Report(Engine, kind, name, $"{MissingNames.PathOf(this)}, {_controller!.Source}{(detail is null ? "" : ", " + detail)}", message);
}
