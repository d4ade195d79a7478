using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// A practice range stands in for the level start: it draws the player's gun a moment after the scene
/// begins and lets key F switch between the primary and the secondary.
/// </summary>
public sealed class ShootingRange : Behaviour
{
    public Player? player;

    /// <summary>Seconds from the scene's start to the drawn gun.</summary>
    public float startDelay = 0.5f;

    protected override void Start()
    {
        player ??= MissionContext.Of(Engine).LocalPlayer;
        Schedule(nameof(StartShooting), startDelay);
    }

    public void StartShooting()
    {
        if (player is null) return;
        player.IsAction = false;
        player.currentGunScript?.GameStart();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F) || player is not { wep: { } wep, IsAction: false }) return;
        wep.SwitchWeapon();
        player.currentGunScript?.Unholster();
    }
}
