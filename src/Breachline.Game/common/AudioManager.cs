using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>One named sound of an <see cref="AudioManager"/>, set in the scene.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float volumeVariance;
    public float pitch = 1f;
    public float pitchVariance;
    public bool loop;

    /// <summary>The source made for this sound when the manager wakes.</summary>
    [NonSerialized] public AudioSource? source;
}

/// <summary>Plays sounds by name; each sound gets its own source, routed to <see cref="mixerGroup"/>.
/// A name without a record is a <see cref="MissingNames"/> fault.</summary>
public sealed class AudioManager : Behaviour
{
    public List<Sound> sounds = new();
    public AudioMixerGroup? mixerGroup;

    /// <summary>Names reported missing already, so a repeated one costs no text.</summary>
    private HashSet<string>? _missing;

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        foreach (var s in sounds)
        {
            var src = GameObject.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = s.clip;
            src.Loop = s.loop;
            src.OutputAudioMixerGroup = mixerGroup;
            s.source = src;
        }
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    /// <summary>Plays the first sound of that name at its volume and pitch, each varied by up to half its variance either way.</summary>
    public void Play(string sound)
    {
        if (Find(sound) is not { source: { } src } s) return;
        src.Volume = s.volume * (1f + Random.Range(-s.volumeVariance / 2f, s.volumeVariance / 2f));
        src.Pitch = s.pitch * (1f + Random.Range(-s.pitchVariance / 2f, s.pitchVariance / 2f));
        src.Play();
    }

    public void Stop(string sound)
    {
        if (Find(sound) is { source: { } src }) src.Stop();
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        if (Engine.Options.ThrowExceptions || (_missing ??= new()).Add(name))
            MissingNames.Report(Engine, NameKind.Sound, name, MissingNames.PathOf(this), "Sound: " + name + " not found!");
        return null;
    }
}
