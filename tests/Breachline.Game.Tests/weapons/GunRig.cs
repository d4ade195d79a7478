using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

/// <summary>
/// A player-like rig on a headless engine with the real content: a body with the look controller, a camera
/// 1.6 units up looking along +Z, the scene's effect pool, and guns built in code with a muzzle on the
/// camera's axis. Surfaces and hostiles are placed on that axis in front of it.
/// </summary>
internal sealed class GunRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    public readonly Engine Engine;
    public readonly Player Player;
    public readonly RigidbodyFirstPersonController Look;
    public readonly Camera Camera;
    public readonly SimplePool Pool;

    public GunRig(int seed = 1, Action<Engine>? beforePlayer = null)
    {
        Engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = seed });
        beforePlayer?.Invoke(Engine);
        Pool = Engine.Instantiate("Effects/EffectPool", Vector3.Zero, Quaternion.Identity).GetComponent<SimplePool>()!;

        var body = Engine.CreateObject("Player");
        body.SetActive(false);
        // The player loop makes the body dynamic every frame; frozen, it stays where the rig put it.
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        Look = body.AddComponent<RigidbodyFirstPersonController>();
        Player = body.AddComponent<Player>();
        var eye = Engine.CreateObject("Camera", body.Transform);
        eye.Transform.LocalPosition = Eye;
        Camera = eye.AddComponent<Camera>();
        Camera.FieldOfView = 90f;
        Player.cam = Camera;
        Look.cam = eye.Transform;
        body.SetActive(true);
    }

    public Text? MagazineText { get; private set; }
    public Image? ScopeOverlay { get; private set; }
    public CanvasHolder? Dots { get; private set; }

    /// <summary>The weapon HUD the guns find at set-up: magazine text, crosshair, scope overlay and sight dots.</summary>
    public void Hud()
    {
        var hud = Engine.Instantiate("HUD/WeaponHud", Vector3.Zero, Quaternion.Identity);
        MagazineText = Engine.FindWithTag(Tags.CanvasMag)!.GetComponent<Text>();
        ScopeOverlay = Engine.FindWithTag(Tags.CanvasScope)!.GetComponent<Image>();
        Dots = hud.GetComponentInChildren<CanvasHolder>();
    }

    /// <summary>A gun under the camera, configured, set up, drawn and brought out, ready to fire.</summary>
    public GunScript Gun(Action<GunScript> configure)
    {
        var go = Engine.CreateObject("Gun", Camera.Transform);
        go.SetActive(false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = AnimatorControllers.Of(Engine).Get("Gun");
        anim.Speed = 0f;
        var model = Engine.CreateObject("Model", go.Transform);
        model.AddComponent<MeshRenderer>();
        var muzzle = Engine.CreateObject("Muzzle", go.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var gun = go.AddComponent<GunScript>();
        gun.muzzlePos = muzzle.Transform;
        gun.enemylayer = LayerMask.Everything.Without(Layers.Debris);
        gun.FireRate = 0.1f;
        gun.MagazineSize = 30f;
        gun.magazines = 4;
        gun.hipfire_error = 0.05f;
        gun.move_error = 0f;
        gun.ADStime = 0.2f;
        configure(gun);
        go.SetActive(true);
        gun.SetupFirst();
        gun.DrawGun();
        gun.GameStart();
        Engine.Step(40, Dt); // the draw animation blocks firing until it ends
        return gun;
    }

    public void Step(int frames = 1) => Engine.Step(frames, Dt);

    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    /// <summary>Holds "Fire1" for <paramref name="frames"/> frames and lets go.</summary>
    public void Fire(int frames = 1)
    {
        Engine.Input.PressButton(TouchInput.Fire1);
        Step(frames);
        Engine.Input.ReleaseButton(TouchInput.Fire1);
        Step();
    }

    public void Tap(string button)
    {
        Engine.Input.PressButton(button);
        Step();
        Engine.Input.ReleaseButton(button);
    }

    public void Tap(KeyCode key)
    {
        Engine.Input.PressKey(key);
        Step();
        Engine.Input.ReleaseKey(key);
    }

    /// <summary>Aims and waits until the blend is complete.</summary>
    public void Aim(GunScript gun)
    {
        Tap(TouchInput.Fire2);
        StepSeconds(gun.ADStime + 0.05f);
    }

    /// <summary>A thin slab across the line of fire at distance <paramref name="z"/>.</summary>
    public GameObject Slab(string tag, float z, string layer = "Wall")
    {
        var go = Engine.CreateObject($"{tag} slab");
        go.Tag = tag;
        go.Layer = Engine.Layers.NameToLayer(layer);
        go.Transform.Position = new Vector3(0f, Eye.Y, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.05f);
        return go;
    }

    /// <summary>A hostile whose only collider, at distance <paramref name="z"/> on the line of fire, carries <paramref name="tag"/>.</summary>
    public EnemyHealth Hostile(string tag, float z)
    {
        var root = Engine.CreateObject("Hostile");
        root.Transform.Position = new Vector3(0f, 0f, z);
        var health = root.AddComponent<EnemyHealth>();
        health.Health = 1000f;
        var part = Engine.CreateObject(tag, root.Transform);
        part.Tag = tag;
        part.Layer = Engine.Layers.NameToLayer("EnemyMainCol");
        part.Transform.LocalPosition = new Vector3(0f, Eye.Y, 0f);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.4f);
        return health;
    }

    /// <summary>Active copies of one effect pool, in pool order.</summary>
    public List<GameObject> Active(int pool) => PoolCopies(pool).Where(c => c.ActiveSelf).ToList();

    public List<GameObject> PoolCopies(int pool)
    {
        var template = Pool.pools[pool].template!.Path;
        var name = template[(template.LastIndexOf('/') + 1)..];
        return Pool.Transform.Children.Select(t => t.GameObject).Where(g => g.Name == name).ToList();
    }

    public void Dispose() => Engine.Dispose();
}
