using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>An impact effect: plays one of its sounds when it appears and goes away after <see cref="despawnTimer"/>.</summary>
public sealed class ImpactScript : Behaviour
{
    public float despawnTimer = 10f;

    /// <summary>Go back to the effect pool instead of being destroyed.</summary>
    public bool deactivateInstead;
    public List<AudioClip> impactSounds = new();
    public AudioSource? audioSource;

    private SimplePool? _pool;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        _pool = GetComponentInParent<SimplePool>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        Cancel(nameof(DespawnTimer));
        Schedule(nameof(DespawnTimer), despawnTimer);
        if (audioSource is null || impactSounds.Count == 0) return;
        audioSource.Clip = impactSounds[Random.Range(0, impactSounds.Count)];
        audioSource.Play();
    }

    protected override void OnDisable() => Cancel(nameof(DespawnTimer));

    public void DespawnTimer()
    {
        if (!deactivateInstead) Destroy(GameObject);
        else if (_pool is not null) _pool.Takeobj(GameObject);
        else GameObject.SetActive(false);
    }
}
