namespace Breachline.Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays clips at its object's place. With <see cref="SpatialBlend"/> 1 the sound fades with distance from
/// the listener (between <see cref="MinDistance"/> and <see cref="MaxDistance"/>) and pans to its side;
/// at 0 it plays flat. Switching the source off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed; also raises the tone.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>The clip set in <see cref="Clip"/>, or any one-shot, is sounding.</summary>
    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    /// <summary>Seconds into the clip played by <see cref="Play"/>.</summary>
    public float PlaybackTime => Engine.Audio.PlaybackTime(this);

    /// <summary>Plays <see cref="Clip"/> from the start, cutting the previous play of it short.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        Engine.Audio.Play(this, Clip, 1f, Loop, main: true);
    }

    /// <summary>Plays a clip once over whatever is playing, at a fraction of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip is null) return;
        Engine.Audio.Play(this, clip, volumeScale, loop: false, main: false);
    }

    /// <summary>Stops everything the source plays, one-shots included.</summary>
    public void Stop() => Engine.Audio.Stop(this);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The ears of the scene, usually on the main camera; the first enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Engine.Audio.AddListener(this);
    protected internal override void OnDisable() => Engine.Audio.RemoveListener(this);
}
