using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The knife: a stab on V hurts every hostile in reach, cuts trip wires in plain reach, flings corpses, knocks props
/// and, in player-versus-player, hurts players in front; the HUD knife button turns green while a wire is in reach.
/// Owns <see cref="KnifeDetect"/>, <see cref="KnifeAnim"/> and the knife's damage values (with the hub's
/// <see cref="KnifeGO"/> and the movement's <see cref="isKnife"/>).
/// </summary>
public sealed partial class Player
{
    /// <summary>The reach volume in front of the player that lists hostiles.</summary>
    public DetectObstruction? KnifeDetect;

    public Animator? KnifeAnim;

    public const float KnifeDamage = 150f;
    public const int KnifePlayerDamage = 100;

    /// <summary>How far ahead a wire is cut, and the ball around the blade (centre 1 unit ahead, radius 1).</summary>
    public const float WireReach = 1f, BladeAhead = 1f, BladeRadius = 1f;

    /// <summary>How far ahead a prop is knocked, and the ball players are stabbed in (1.5 ahead, radius 0.75).</summary>
    public const float PropReach = 2f, PlayerStabAhead = 1.5f, PlayerStabRadius = 0.75f;

    public static readonly Color WireInReach = new(0f, 1f, 0f, 1f);

    private readonly Collider[] _blade = new Collider[32];
    private readonly List<EnemyHealth> _stabbed = new(8);
    private readonly List<PlayerGFX> _stabbedAvatars = new(4);

    private void Knife()
    {
        if (!Input.GetKeyDown(KeyCode.V) || !GunOut || IsAction || currentGunScript is { Aiming: true }) return;
        isKnife = true;
        Schedule(nameof(FinishKnife), 0.5f);
        HolsterWeaponNoGadget(0.6f);
        KnifeGO?.SetActive(true);
        KnifeAnim?.Play(Random.Range(0, 2) == 1 ? "knife" : "knife2", 0, 0.01f);
        Schedule(nameof(KnifeHit), 0.2f);
        playerGFX?.KnifeAnimationGFX();
    }

    public void FinishKnife() => isKnife = false;

    public void KnifeHit()
    {
        if (KnifeDetect is not null)
        {
            // Each hostile once, however many of its colliders are listed; a kill may change the list.
            _stabbed.Clear();
            foreach (var o in KnifeDetect.Object)
                if (o.Exists() && o.GetComponentInParent<EnemyHealth>() is { } hostile && !_stabbed.Contains(hostile)) _stabbed.Add(hostile);
            foreach (var hostile in _stabbed) hostile.GetDamage(KnifeDamage);
            _stabbed.Clear();
        }

        var eye = ViewPosition;
        var ahead = ViewForward;
        Collider? cut = null;
        if (Physics.Raycast(eye, ahead, out var wire, WireReach, LayerMask.Everything) && wire.Collider.CompareTag(Tags.MineString))
            CutWire(cut = wire.Collider);

        int n = Physics.OverlapSphereNonAlloc(eye + ahead * BladeAhead, BladeRadius, _blade, LayerMask.Everything, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _blade[i];
            if (!c.Exists()) continue;
            if (c.CompareTag(Tags.EnemyDeathCollider) && c.GetComponent<Rigidbody>() is { } corpse)
                corpse.Velocity = Axes.Up * 2f + 5f * Vector3.Normalize(c.Transform.Position - Transform.Position);
            if (c != cut && c.CompareTag(Tags.MineString) && WireInPlainReach(c)) CutWire(c);
        }
        Array.Clear(_blade, 0, n);

        if (Physics.Raycast(eye, ahead, out var prop, PropReach, AllSolids) && prop.Collider.GetComponentInParent<Props>() is { } props)
        {
            props.KnockBack();
            if (prop.Collider.AttachedRigidbody is { } body)
            {
                body.IsKinematic = false;
                body.AddForce((Axes.Up + Transform.Forward) * 100f);
            }
        }

        if (manager is { IsPvP: true }) StabPlayers(eye, ahead);
    }

    /// <summary>
    /// Other players' avatars in the ball in front, with no opaque wall between the eye and their head. Another
    /// device's copy is found by its body as well as by its hit boxes (a copy's hit boxes are what it collides with here).
    /// </summary>
    private void StabPlayers(Vector3 eye, Vector3 ahead)
    {
        var bodies = new LayerMask(Engine.Layers.GetMask(Layers.Player).Value | 1 << Layers.AvatarBody | 1 << Layers.AvatarHead);
        int n = Physics.OverlapSphereNonAlloc(eye + ahead * PlayerStabAhead, PlayerStabRadius, _blade, bodies);
        int me = playerGFX?.GetComponent<NetworkView>()?.ViewId ?? pv?.ViewId ?? 0;
        _stabbedAvatars.Clear();
        for (int i = 0; i < n; i++)
        {
            if (_blade[i].GetComponentInParent<PlayerGFX>() is not { } avatar || avatar == playerGFX || avatar.head is not { } head
                || _stabbedAvatars.Contains(avatar)) continue;
            _stabbedAvatars.Add(avatar);
            if (!Physics.Linecast(eye, head.Transform.Position, manager!.WallFloorOpaqueOnly)) avatar.TakeDamagePlayer(KnifePlayerDamage, me);
        }
        _stabbedAvatars.Clear();
        Array.Clear(_blade, 0, n);
    }

    /// <summary>A wire whose position the body sees without a solid in between (the wire itself does not count).</summary>
    private bool WireInPlainReach(Collider c) =>
        !Physics.Linecast(Transform.Position, c.Transform.Position, out var hit, AllSolids) || hit.Collider == c;

    private static void CutWire(Collider c)
    {
        foreach (var trap in c.GameObject.GetComponentsInParent<ITripWire>()) trap.Disable();
    }

    /// <summary>Every half second: the knife button is green exactly when a stab would cut a wire.</summary>
    public void KnifeCheck()
    {
        if (manager?.knife is not { } button) return;
        bool wire = false;
        var eye = ViewPosition;
        var ahead = ViewForward;
        if (Physics.Raycast(eye, ahead, out var hit, WireReach, LayerMask.Everything) && hit.Collider.CompareTag(Tags.MineString)) wire = true;
        int n = Physics.OverlapSphereNonAlloc(eye + ahead * BladeAhead, BladeRadius, _blade, LayerMask.Everything, QueryTriggers.Collide);
        for (int i = 0; i < n && !wire; i++)
            if (_blade[i].CompareTag(Tags.MineString) && WireInPlainReach(_blade[i])) wire = true;
        Array.Clear(_blade, 0, n);
        button.Color = wire ? WireInReach : Color.White;
    }
}
