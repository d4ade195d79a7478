using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A push volume placed in a level: every frame while <see cref="ExplodeTrigger"/> is set (by the level's
/// animation or event), loose bodies within the sphere <see cref="cc"/> fly up and out of its centre.
/// </summary>
public sealed class Force : Behaviour
{
    public float ForceUp = 3f;
    public float ForceSphere = 8f;
    public bool ExplodeTrigger;
    public SphereCollider? cc;

    private readonly Collider[] _found = new Collider[64];

    protected override void Awake() => cc ??= GetComponent<SphereCollider>();

    protected override void Update()
    {
        if (ExplodeTrigger) Explode();
    }

    public void Explode()
    {
        var centre = Transform.Position;
        float r = (cc?.Radius ?? 1f) * MaxScale;
        GadgetNet.Push(Physics, _found, centre, r, centre, ForceUp, ForceSphere, skipPlayers: false);
    }

    private float MaxScale
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}
