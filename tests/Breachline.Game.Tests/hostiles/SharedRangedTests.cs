/*
 * Runs a host and a guest engine in one room and checks that what a hostile or a shot does on one
 * device takes effect once on the other. Both tests take the pair from SharedRoomTests.Room,
 * create the hostile through the host's Net, and advance both engines together by stepping the
 * harness. The guest's side is then read from its own engine, through its player or the view id
 * both devices share.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>Ranged hostiles and cameras across two game instances on the real room server.</summary>
public class SharedRangedTests
{
    [Fact]
    public void The_masters_shattered_shoots_the_guest_who_loses_health_once_per_bullet_on_their_own_device()
    {
        var (h, host, guest) = SharedRoomTests.Room("7781");
        using var _ = h;
        var guestPlayer = MissionContext.Of(guest).LocalPlayer!;
        var hostPlayer = MissionContext.Of(host).LocalPlayer!;
        guestPlayer.difficulty = 1;
        // The host stands aside, out of the line of fire.
        hostPlayer.PlaceAt(guestPlayer.Transform.Position - Vector3.Normalize(guestPlayer.Transform.Right with { Y = 0f }) * 3f, hostPlayer.Transform.Rotation);
        h.Step(30);
        var ahead = Vector3.Normalize(guestPlayer.Transform.Forward with { Y = 0f });
        Assert.True(host.Navigation.SamplePosition(guestPlayer.Transform.Position + ahead * 7f, 3f, out var spot));
        var turret = host.Net.Instantiate(Resources.Shattered, spot.Position, Rotation.LookRotation(-ahead))!.GetComponent<EnemyAI>()!;
        turret.Accuracy = 0f;

        // Every bullet the guest's device sees, and every drop of the guest's health.
        var seen = new HashSet<int>();
        // Drops are kept one by one, not summed, so each hit's size can be checked. Two hits in
        // one frame would show as a single drop of 20 and fail.
        var drops = new List<int>();
        int last = guestPlayer.health, hostHealth = hostPlayer.health;
        for (int frame = 0; frame < 60 * 8 && seen.Count < 4; frame++)
        {
            h.Step(1);
            // A bullet is found again on many frames; the set of view ids counts it once.
            foreach (var b in guest.FindObjectsOfType<BulletScript>()) seen.Add(b.GetComponent<NetworkView>()!.ViewId);
            if (guestPlayer.health < last) drops.Add(last - guestPlayer.health);
            last = guestPlayer.health;
        }
        // With the turret halted, the next 90 frames let bullets already in flight land, so a late
        // hit still enters the list.
        turret.Enabled = false;
        turret.CancelAll();
        for (int frame = 0; frame < 90; frame++)
        {
            h.Step(1);
            if (guestPlayer.health < last) drops.Add(last - guestPlayer.health);
            last = guestPlayer.health;
        }

        Assert.True(seen.Count >= 3, $"the guest saw {seen.Count} bullets");
        Assert.NotEmpty(drops);
        Assert.All(drops, d => Assert.Equal(10, d));
        // Bounds hits by bullets: five drops from four bullets would mean one bullet had hurt the
        // guest twice.
        Assert.True(drops.Count <= seen.Count, $"{drops.Count} hits from {seen.Count} bullets");
        Assert.Equal(hostHealth, hostPlayer.health);
        h.Until(() => guest.FindObjectsOfType<BulletScript>().Count == 0 && host.FindObjectsOfType<BulletScript>().Count == 0, seconds: 5);
    }

    [Fact]
    public void A_camera_the_guest_shoots_out_explodes_and_stays_out_on_both_devices()
    {
        var (h, host, guest) = SharedRoomTests.Room("7782");
        using var _ = h;
        var at = MissionContext.Of(host).LocalPlayer!.Transform.Position + new Vector3(0f, 40f, 0f);
        var cam = host.Net.Instantiate("Hazards/SecurityCamera", at, Quaternion.Identity)!;
        int id = cam.GetComponent<NetworkView>()!.ViewId;
        h.Until(() => guest.Net.GetView(id) is not null);
        var guestCam = guest.Net.GetView(id)!.GameObject.GetComponentInChildren<EnemyCam>()!;
        var hostCam = cam.GetComponentInChildren<EnemyCam>()!;
        // Counted before the shots, because the check below is relative on the guest: one spark
        // more than now, however many it already has.
        int sparks = guest.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == "CameraSpark");

        h.Step(120);
        var resolver = new HitResolver();
        var hit = resolver.Resolve(guestCam.GetComponent<Collider>()!);
        Assert.Equal(HitKind.Camera, hit.Kind);
        resolver.Deliver(hit, new HitInfo(30f, guestCam.Transform.Position, Axes.Up, HitZone.Body, HitSource.PlayerGun));
        // Both hits go out with no step between them, so the spark counts below also prove that a
        // second hit does not set off a second explosion.
        resolver.Deliver(hit, new HitInfo(30f, guestCam.Transform.Position, Axes.Up, HitZone.Body, HitSource.PlayerGun));

        h.Until(() => hostCam.IsDestroyed && guestCam.IsDestroyed, seconds: 5);
        Assert.Equal(sparks + 1, guest.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == "CameraSpark"));
        Assert.Equal(1, host.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == "CameraSpark"));
    }
}
