using System.Numerics;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The camera holder: eases toward the rotation of the camera bone of the gun (or knife) animation,
/// scaled down, so the view moves a little with draws, reloads and aiming.
/// </summary>
public sealed partial class FollowRotation : Behaviour
{
    /// <summary>The camera bone of the gun in the hands.</summary>
    public GameObject? followObject;

    /// <summary>The camera bone of each gun, by the gun's index in the weapon list; left empty, the player's weapon holder fills it.</summary>
    public List<GameObject> FollowCams = new();
    public GameObject? knifeCamera;

    /// <summary>How much of the bone's rotation is followed normally, and while reloading, drawing, aiming or stabbing.</summary>
    public float multiply = 0.5f;
    public float multiplyreload = 1f;

    public Player? player;
    public Manager? m;

    /// <summary>Rates at which the holder eases to its target, per second.</summary>
    private const float NormalRate = 15f, BusyRate = 10f;

    /// <summary>Follows the camera bone of gun <paramref name="i"/>.</summary>
    public void SwitchCam(int i)
    {
        if (i >= 0 && i < FollowCams.Count) followObject = FollowCams[i];
    }

    protected override void Awake()
    {
        player ??= GetComponentInParent<Player>();
        m ??= MissionContext.Of(Engine).Manager;
        if (FollowCams.Count == 0 && player?.GetComponentInChildren<WeaponManager>(includeInactive: true) is { } guns)
            foreach (var gun in guns.Weapons)
                FollowCams.Add(gun.GetComponent<GunPose>()?.cameraBone?.GameObject ?? gun);
    }

    protected override void Update()
    {
        if (m is not { GameStarted: true } || player is null) return;
        bool stabbing = player.isKnife;
        var bone = stabbing ? knifeCamera : followObject;
        bool gunOut = player.currentGun is { ActiveSelf: true };
        var euler = gunOut || stabbing ? Signed(Rotation.ToEuler(bone?.Transform.LocalRotation ?? Quaternion.Identity)) : Vector3.Zero;

        var gun = player.currentGunScript;
        var state = gun?.anim?.GetCurrentStateInfo(0);
        bool busy = stabbing || gun is { Reloading: true } || state is { } s && (s.IsName("draw") || s.IsName("draw2") || s.IsName("Aim"));
        var target = Rotation.Euler(euler * (busy ? multiplyreload : multiply));
        Transform.LocalRotation = Rotation.Lerp(Transform.LocalRotation, target, Time.DeltaTime * (busy ? BusyRate : NormalRate));
    }

    /// <summary>Angles in (-180, 180], so a small turn below zero scales to a small turn rather than half a circle.</summary>
    private static Vector3 Signed(Vector3 e) => new(MathEx.DeltaAngle(0f, e.X), MathEx.DeltaAngle(0f, e.Y), MathEx.DeltaAngle(0f, e.Z));
}
