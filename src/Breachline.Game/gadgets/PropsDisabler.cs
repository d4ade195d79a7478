using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>Turns every prop below it into still scenery when <see cref="DisableProps"/> is set.</summary>
public sealed class PropsDisabler : Behaviour
{
    public bool DisableProps;

    protected override void Start()
    {
        if (!DisableProps) return;
        foreach (var prop in GameObject.GetComponentsInChildren<Props>(includeInactive: true))
        {
            if (prop.GetComponent<Rigidbody>() is { } body) Destroy(body);
            Destroy(prop);
        }
    }
}
