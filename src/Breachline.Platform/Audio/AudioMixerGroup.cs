namespace Breachline.Platform;

/// <summary>A named bus sources play through; its volume multiplies those of the groups above it.</summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent = null)
{
    private float _volume = 1f;

    public string Name { get; } = name;
    public AudioMixerGroup? Parent { get; } = parent;
    public bool Mute { get; set; }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.Parent) v *= g.Mute ? 0f : g._volume;
            return v;
        }
    }

    public override string ToString() => $"AudioMixerGroup '{Name}'";
}
