using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A coil of barbed wire that unfolds in half a second, slows every player inside its box each second and hurts
/// those who move, then folds away and goes after <see cref="duration"/> seconds.
/// </summary>
public sealed class BarbedWire : Behaviour
{
    /// <summary>Seconds the wire stays; 0 or less keeps it for good.</summary>
    public float duration = 30f;

    /// <summary>The box that hurts: its position, rotation and world scale.</summary>
    public GameObject? detectBox;

    /// <summary>Growth, 0 folded to 1 unfolded.</summary>
    public float t;
    public bool expire;

    public NetworkView? pv;

    public const int Damage = 2;

    /// <summary>Body speed from which a player in the wire is hurt as well as slowed.</summary>
    public const float HurtSpeed = 1f;

    private readonly Collider[] _inside = new Collider[8];

    protected override void Start()
    {
        pv ??= GetComponent<NetworkView>();
        Transform.LocalScale = Vector3.Zero;
        if (duration > 0f) Schedule(nameof(Expire), duration);
        // Each check books the next after the slows it hands out, so a slow ending as the next check falls due
        // ends before that check renews it: a player kept in the wire stays slowed.
        Schedule(nameof(CheckPlayerSlow), 1f);
        Transform.Rotation = Rotation.Euler(0f, Random.Range(0, 360), 0f);
    }

    protected override void Update()
    {
        t = MathEx.Clamp01(t + (expire ? -2f : 2f) * Time.DeltaTime);
        Transform.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One, t);
    }

    public void Expire()
    {
        expire = true;
        Destroy(GameObject, 1f);
    }

    /// <summary>Every second: every player in the box is slowed; one moving at walking pace or faster also takes the damage.</summary>
    public void CheckPlayerSlow()
    {
        SlowPlayersInside();
        Schedule(nameof(CheckPlayerSlow), 1f);
    }

    private void SlowPlayersInside()
    {
        if (detectBox is null) return;
        var box = detectBox.Transform;
        var half = Vector3.Abs(box.LossyScale) / 2f;
        // Folded away (or not yet unfolded) it covers nothing.
        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return;
        int n = Physics.OverlapBoxNonAlloc(box.Position, half, box.Rotation, _inside, Engine.Layers.GetMask(Layers.Player));
        for (int i = 0; i < n; i++)
        {
            if (_inside[i].GetComponent<Player>() is not { } player) continue;
            player.Slow(1);
            if (player.rb is { } body && body.Velocity.Length() >= HurtSpeed) player.TakeDamage(Damage);
        }
        Array.Clear(_inside, 0, n);
    }

    /// <summary>Cut away: the local player is no longer slowed by it and the wire goes at once.</summary>
    public void DisableWire()
    {
        if (MissionContext.Of(Engine).LocalPlayer is { } player) player.Slowed = false;
        Destroy(GameObject);
    }
}
