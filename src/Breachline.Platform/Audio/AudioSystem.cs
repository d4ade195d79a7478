using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// The sound of one engine: the clips under "content/sounds/", the mixer groups, and every voice that is
/// playing. Voices keep their own time (so headless runs know when a clip ends); at the end of each frame
/// their loudness and pan are worked out from the listener and handed to the <see cref="Backend"/>.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    /// <summary>A playing clip; ended voices wait in a pool for the next one.</summary>
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public float VolumeScale;
        public bool Loop, Main, Fresh = true;
        public float Time;
        public int Handle;
    }

    private readonly Engine _engine;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private IAudioBackend _backend = new SilentAudioBackend();

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        Master = new AudioMixerGroup("Master");
        _groups[Master.Name] = Master;
        engine.Content.RegisterConverter((e, r) => e.ValueKind == JsonValueKind.String
            ? LoadClip(e.GetString()!) ?? throw r.Error($"no sound 'sounds/{e.GetString()}.wav'")
            : throw r.Error("a clip is given by its path under sounds/"));
        engine.Content.RegisterConverter((e, r) => e.ValueKind == JsonValueKind.String
            ? GetGroup(e.GetString()!)
            : throw r.Error("a mixer group is given by its name"));
    }

    public AudioMixerGroup Master { get; }

    /// <summary>The sound effects: sources with no group of their own play through it (shots, impacts, blasts).</summary>
    public AudioMixerGroup Effects => GetGroup(EffectsGroup);

    public const string EffectsGroup = "Effects";

    /// <summary>Where voices are played; replacing it stops what the old one was playing.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            foreach (var v in _voices) _backend.Stop(v.Handle);
            _voices.Clear();
            _backend = value;
        }
    }

    public int VoiceCount => _voices.Count;

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void AddListener(AudioListener l) => _listeners.Add(l);
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The group of that name, made under <see cref="Master"/> the first time it is asked for.</summary>
    public AudioMixerGroup GetGroup(string name)
    {
        if (!_groups.TryGetValue(name, out var g)) _groups[name] = g = new AudioMixerGroup(name, Master);
        return g;
    }

    /// <summary>The clip "content/sounds/PATH.wav", loaded once; null when unreadable (a warning) or missing
    /// (a <see cref="MissingNames"/> fault).</summary>
    public AudioClip? GetClip(string path)
    {
        var c = LoadClip(path);
        if (c is null && !_unreadable.Contains(path))
            MissingNames.Report(_engine, NameKind.SoundFile, path, $"sounds/{path}.wav", $"no sound file sounds/{path}.wav");
        return c;
    }

    private AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        var rel = $"sounds/{path}.wav";
        try
        {
            c = _engine.Content.FileExists(rel) ? Wav.Read(File.ReadAllBytes(_engine.Content.FullPath(rel)), path) : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            _engine.Log.Warning(e.Message);
            _unreadable.Add(path);
            c = null;
        }
        return _clips[path] = c;
    }

    /// <summary>Registers a clip made in code under a path, as if it were a file.</summary>
    public void DefineClip(string path, AudioClip clip) => _clips[path] = clip;

    // ---- voices ----

    internal void Play(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool main)
    {
        if (main) StopWhere(source, mainOnly: true);
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        (v.Source, v.Clip, v.VolumeScale, v.Loop, v.Main, v.Fresh, v.Time) = (source, clip, volumeScale, loop, main, true, 0f);
        v.Handle = _backend.Start(clip, Mix(source, volumeScale), loop);
        _voices.Add(v);
    }

    internal void Stop(AudioSource source) => StopWhere(source, mainOnly: false);

    internal bool IsPlaying(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source) return true;
        return false;
    }

    internal float PlaybackTime(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source && v.Main) return v.Time;
        return 0f;
    }

    private void StopWhere(AudioSource source, bool mainOnly)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source || (mainOnly && !v.Main)) continue;
            _backend.Stop(v.Handle);
            End(i);
        }
    }

    /// <summary>Takes the voice at <paramref name="index"/> out of play and keeps it for reuse.</summary>
    private void End(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Source = null!;
        v.Clip = null!;
        _spare.Push(v);
    }

    /// <summary>Advances every voice by the frame's real time, ends finished ones and updates the rest.</summary>
    public void EndFrame()
    {
        float dt = _engine.Time.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed || !v.Source.IsActiveAndEnabled)
            {
                _backend.Stop(v.Handle);
                End(i);
                continue;
            }
            if (!v.Fresh) v.Time += dt * MathF.Abs(v.Source.Pitch);
            v.Fresh = false;
            float length = v.Clip.Length;
            if (v.Time >= length)
            {
                if (!v.Loop || length <= 0f)
                {
                    _backend.Stop(v.Handle);
                    End(i);
                    continue;
                }
                v.Time %= length;
            }
            _backend.Update(v.Handle, Mix(v.Source, v.VolumeScale));
        }
    }

    /// <summary>Loudness, pan and pitch of a source for the current listener.</summary>
    public VoiceMix Mix(AudioSource s, float volumeScale = 1f)
    {
        float volume = s.Mute ? 0f : s.Volume * volumeScale * (s.OutputAudioMixerGroup ?? Effects).EffectiveVolume;
        if (s.OutputAudioMixerGroup is not null && !IsUnder(s.OutputAudioMixerGroup, Master)) volume *= Master.EffectiveVolume;
        float blend = MathEx.Clamp01(s.SpatialBlend);
        float pan = 0f;
        if (blend > 0f)
        {
            var (pos, rot) = Listener is { } l ? (l.Transform.Position, l.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
            var offset = s.Transform.Position - pos;
            float d = offset.Length();
            volume *= MathEx.LerpUnclamped(1f, Attenuation(d, s.MinDistance, s.MaxDistance, s.RolloffMode), blend);
            if (d > 1e-4f) pan = Vector3.Transform(offset / d, Quaternion.Conjugate(rot)).X * blend;
        }
        return new VoiceMix(volume, pan, s.Pitch);
    }

    private static bool IsUnder(AudioMixerGroup g, AudioMixerGroup root)
    {
        for (var x = g; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>
    /// Gain at a distance: full within <paramref name="min"/>; then linear fading reaches 0 at
    /// <paramref name="max"/>, and logarithmic fading falls as min / distance, holding its value past max.
    /// </summary>
    public static float Attenuation(float distance, float min, float max, AudioRolloffMode mode)
    {
        min = MathF.Max(min, 1e-4f);
        max = MathF.Max(max, min);
        if (distance <= min) return 1f;
        return mode == AudioRolloffMode.Linear
            ? max <= min ? 0f : MathEx.Clamp01(1f - (distance - min) / (max - min))
            : min / MathF.Min(distance, max);
    }

    public void Dispose() => Backend = new SilentAudioBackend();
}
