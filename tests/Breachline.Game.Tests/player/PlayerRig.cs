using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>
/// The shipped player template standing on a flat floor (tagged "Wall", top at y = 0) in an engine on the real
/// content, hands free as after the level start, with a session manager (offline, on a map index without a map) and a gun in the hands when asked.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly string ContentRoot = ContentPaths.FindContentRoot();

    private PlayerRig(Engine engine, Player player, GameObject floor, Manager? manager)
    {
        Engine = engine;
        Player = player;
        Floor = floor;
        Manager = manager;
    }

    public Engine Engine { get; }
    public Player Player { get; }
    public GameObject Floor { get; }
    public Manager? Manager { get; }
    public RigidbodyFirstPersonController Controller => Player.rbfps!;
    public Rigidbody Body => Player.rb!;
    public TouchInput Input => Engine.Input;
    public GunScript? Gun => Player.currentGunScript;
    public Transform Pivot => Player.CamRotation!.Transform;
    public Transform Camera => Player.cam!.Transform;

    public static PlayerRig Create(bool manager = false, bool gun = false, bool hud = false, float sensX = 0f, int difficulty = 1, int seed = 1,
        Action<Profile>? before = null)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, ThrowExceptions = true, Seed = seed, ComponentAssemblies = [typeof(Player).Assembly] });
        var profile = Profile.Of(engine);
        profile.Difficulty = difficulty;
        profile.SensX = profile.SensY = sensX;
        before?.Invoke(profile);

        var floor = engine.CreateObject("Floor");
        floor.Tag = Tags.Wall;
        floor.Layer = engine.Layers.NameToLayer("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        Manager? m = null;
        if (manager)
        {
            engine.Net.OfflineMode = true;
            profile.CurrentLevelIndex = Manager.NoMap;
            var go = engine.CreateObject("Manager");
            go.SetActive(false);
            m = go.AddComponent<Manager>();
            m.classes.Add(new ClassObject());
            go.SetActive(true);
        }

        if (hud) CreateHud(engine);

        var root = engine.Instantiate("Player", new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var player = root.GetComponent<Player>()!;
        var rig = new PlayerRig(engine, player, floor, m);
        rig.Settle();
        player.IsAction = false;   // as the level start leaves it
        if (gun)
        {
            // The template's weapon holder drew the primary at the start; bring it into the hands.
            player.currentGunScript!.Unholster();
            rig.Seconds(1f);
        }
        else player.currentGun?.SetActive(false);
        return rig;
    }

    /// <summary>The HUD pieces the player finds by tag: the health text and the overlay animator.</summary>
    private static void CreateHud(Engine engine)
    {
        var canvas = engine.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var hp = engine.CreateObject("Health", canvas.Transform);
        hp.Tag = Tags.CanvasHp;
        hp.AddComponent<RectTransform>();
        hp.AddComponent<Text>();

        var overlay = engine.CreateObject("Overlay", canvas.Transform);
        overlay.Tag = Tags.CanvasAnim;
        overlay.AddComponent<RectTransform>();
        overlay.AddComponent<Animator>().Controller = AnimatorControllers.Of(engine).Get("HudOverlay");
    }

    public Animator? Overlay => Engine.FindWithTag(Tags.CanvasAnim)?.GetComponent<Animator>();
    public Text? HealthText => Engine.FindWithTag(Tags.CanvasHp)?.GetComponent<Text>();

    /// <summary>Steps until the body stands still on the floor.</summary>
    public void Settle()
    {
        Step(1);
        for (int i = 0; i < 240 && !(Controller.Grounded && Body.Velocity.Length() < 1e-3f); i++) Step(1);
        Assert.True(Controller.Grounded, "the player did not come to stand on the floor");
    }

    public void Step(int frames, float dt = Dt) => Engine.Step(frames, dt);

    public void Seconds(float seconds, float dt = Dt) => Engine.StepSeconds(seconds, dt);

    public void Stick(float x, float y)
    {
        Input.SetAxis(TouchInput.Horizontal, x);
        Input.SetAxis(TouchInput.Vertical, y);
    }

    /// <summary>Presses a key for one frame, then lets it go.</summary>
    public void Tap(KeyCode key)
    {
        Input.PressKey(key);
        Step(1);
        Input.ReleaseKey(key);
        Step(1);
    }

    /// <summary>Look input for the next frame.</summary>
    public void Look(float x, float y)
    {
        Input.AddAxisDelta(TouchInput.MouseX, x);
        Input.AddAxisDelta(TouchInput.MouseY, y);
        Step(1);
    }

    public Vector3 FlatVelocity => Body.Velocity with { Y = 0f };

    /// <summary>The body's yaw in degrees, in (-180, 180].</summary>
    public float Yaw => MathEx.DeltaAngle(0f, Player.Transform.EulerAngles.Y);

    /// <summary>The camera pivot's pitch in degrees, positive looking up.</summary>
    public float Pitch => -MathEx.DeltaAngle(0f, Pivot.LocalEulerAngles.X);

    /// <summary>
    /// The mean ground velocity once the stick has been held for a second: the displacement over the next
    /// half second (whole cycles of the frames' and fixed steps' beat) divided by its time.
    /// </summary>
    public Vector3 SteadyVelocity(float x, float y)
    {
        Stick(x, y);
        Seconds(1f);
        var from = Body.Position;
        Step(30);
        var v = (Body.Position - from) / (30 * Dt);
        Stick(0f, 0f);
        return v with { Y = 0f };
    }

    public void Dispose() => Engine.Dispose();
}
