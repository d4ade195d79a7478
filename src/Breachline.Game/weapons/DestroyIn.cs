using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>Removes its object <see cref="Timer"/> seconds after it appears, fading its sound's range to nothing on the way.</summary>
public sealed class DestroyIn : Behaviour
{
    public float Timer = 1f;

    /// <summary>Go back to the effect pool instead of being destroyed.</summary>
    public bool DeactivateInstead;

    /// <summary>The audio source's full hearing distance, restored each time the object appears (a pooled copy comes back).</summary>
    public float x;

    private NetworkView? _view;
    private AudioSource? _audio;
    private SimplePool? _pool;

    protected override void Awake()
    {
        _pool = GetComponentInParent<SimplePool>(includeInactive: true);
        _audio = GetComponent<AudioSource>();
        x = _audio?.MaxDistance ?? 0f;
    }

    protected override void OnEnable()
    {
        _view = GetComponent<NetworkView>();
        if (_audio is not null) _audio.MaxDistance = x;
        Cancel(nameof(DestroyNow));
        Schedule(nameof(DestroyNow), Timer);
    }

    protected override void OnDisable() => Cancel(nameof(DestroyNow));

    protected override void Update()
    {
        if (_audio is not null && Timer > 0f) _audio.MaxDistance -= Time.DeltaTime * x / Timer;
    }

    public void DestroyNow()
    {
        if (_view is not null)
        {
            if (_view.IsMine) Engine.Net.Destroy(GameObject);
        }
        else if (!DeactivateInstead) Destroy(GameObject);
        else if (_pool is not null) _pool.Takeobj(GameObject);
        else GameObject.SetActive(false);
    }
}
