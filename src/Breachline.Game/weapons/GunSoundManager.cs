using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>A pooled shot-sound emitter: plays the sound of <see cref="soundIndex"/> when taken out, and goes back 1 s later.</summary>
public sealed class GunSoundManager : Behaviour
{
    /// <summary>The suppressed shot, heard only up close.</summary>
    public const int QuietSound = 2;
    private const float QuietRange = 20f;

    /// <summary>Shot sounds by a gun's sound index; index 8 is the shotgun's.</summary>
    public List<AudioClip> AllSounds = new();
    public AudioSource? source;

    /// <summary>Set by whoever takes the emitter from the pool, before activating it.</summary>
    public int soundIndex;

    private float _presetRange;
    private SimplePool? _pool;

    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>();
        _presetRange = source?.MaxDistance ?? 0f;
        _pool = GetComponentInParent<SimplePool>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        Cancel(nameof(ReturnToPool));
        Schedule(nameof(ReturnToPool), 1f);
        if (source is null || soundIndex < 0 || soundIndex >= AllSounds.Count) return;
        source.Clip = AllSounds[soundIndex];
        source.MaxDistance = soundIndex == QuietSound ? QuietRange : _presetRange;
        source.Play();
    }

    protected override void OnDisable() => Cancel(nameof(ReturnToPool));

    public void ReturnToPool()
    {
        if (_pool is not null) _pool.Takeobj(GameObject);
        else GameObject.SetActive(false);
    }
}
