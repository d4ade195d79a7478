using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>A lure: every <see cref="period"/> seconds for <see cref="duration"/> seconds, hostiles within <see cref="radius"/> turn towards it.</summary>
public sealed class NoiseLure : Behaviour
{
    public float radius = 15f;
    public float period = 1f;
    public float duration = 12f;

    private SoundCamshakeRadius? _sound;
    private float _age;

    protected override void Awake() => _sound = GetComponent<SoundCamshakeRadius>();

    protected override void Start() => ScheduleRepeating(nameof(Call), 0f, period);

    public void Call()
    {
        _age += period;
        if (_age > duration + period) Cancel(nameof(Call));
        else _sound?.SoundAlert(radius);
    }
}
