using Breachline.Game.Common;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// A security camera: its lamp flashes for 0.1 s every 3 s until it is shot out or caught by an EMP, which
/// blows it up on every device. Shots reach it through the hit path's "EnemyCam" slot.
/// </summary>
public sealed class EnemyCam : Behaviour, IHitReceiver
{
    /// <summary>Carried for the scene; the camera itself does not read it.</summary>
    public DetectObstruction? detectplayer;

    /// <summary>The networked object removed when the camera is destroyed.</summary>
    public GameObject? ParentObject;
    public GameObject? LightEffect;
    public bool Disabled;
    public Template? Explosion;
    public NetworkView? pv;

    public const float FirstBlink = 1f, BlinkPeriod = 3f, LampOn = 0.1f;

    protected override void Start()
    {
        pv ??= GetComponentInParent<NetworkView>();
        LightEffect?.SetActive(false);
        ScheduleRepeating(nameof(Linecast), FirstBlink, BlinkPeriod);
    }

    public void Linecast()
    {
        if (Disabled)
        {
            LightEffect?.SetActive(false);
            Cancel(nameof(Linecast));
            return;
        }
        LightEffect?.SetActive(true);
        Schedule(nameof(TurnOffLight), LampOn);
    }

    public void TurnOffLight() => LightEffect?.SetActive(false);

    /// <summary>Shot or caught by an EMP: once from this device, the camera is blown up everywhere.</summary>
    public void Disable()
    {
        if (Disabled) return;
        if (pv is { ViewId: not 0 } && Engine.Net.CurrentRoom is not null) pv.Rpc(nameof(DisableRPC), RpcTarget.All);
        else DisableRPC();
        Disabled = true;
    }

    /// <summary>Every device shows the blast and stops the lamp; the master removes the camera's object.</summary>
    [Rpc]
    public void DisableRPC()
    {
        Disabled = true;
        LightEffect?.SetActive(false);
        if (Explosion is not null) Instantiate(Explosion, Transform.Position, Transform.Rotation);
        if (Engine.Net.CurrentRoom is not null && !Engine.Net.IsMasterClient) return;
        var target = ParentObject ?? GameObject;
        if (target.GetComponent<NetworkView>() is { ViewId: not 0 } && Engine.Net.CurrentRoom is not null) Engine.Net.Destroy(target);
        else Destroy(target);
    }

    void IHitReceiver.ReceiveHit(in HitInfo hit) => Disable();
}
