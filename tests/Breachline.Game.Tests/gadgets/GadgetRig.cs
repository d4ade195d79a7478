using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

/// <summary>
/// A floor with the real content loaded, and the people a blast can reach placed on it by hand: local player
/// bodies on the "Player" layer (each with a camera shaker and a flash volume that sees a flash or not),
/// hostiles that record what they hear and how long they are stunned, walls and panes.
/// </summary>
internal sealed class GadgetRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly Engine Engine;

    public GadgetRig(int seed = 1)
    {
        Engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = seed });
        var floor = Engine.CreateObject("Floor");
        floor.Tag = Tags.Wall;
        floor.Layer = Layer(Layers.Floor);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    public int Layer(string name) => Engine.Layers.NameToLayer(name);

    /// <summary>A local player standing with its body's centre at <paramref name="at"/>; <paramref name="facing"/>: its flash volume sees a flash.</summary>
    public Player Body(Vector3 at, bool facing = true)
    {
        var body = Engine.CreateObject("Player");
        body.SetActive(false);
        body.Tag = Tags.Player;
        body.Layer = Layer(Layers.Player);
        body.Transform.Position = at;
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        body.AddComponent<CapsuleCollider>().Radius = 0.35f;
        body.AddComponent<RigidbodyFirstPersonController>();
        var player = body.AddComponent<Player>();
        var view = Engine.CreateObject("FlashVolume", body.Transform);
        player.flash_detect = view.AddComponent<DetectObstruction>();
        var eye = Engine.CreateObject("Camera", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        eye.AddComponent<CameraShaker>();
        body.SetActive(true);
        Step();
        player.difficulty = 1;
        Faces(player, facing);
        return player;
    }

    /// <summary>Whether the player's flash volume holds the flash (it counts what is inside it).</summary>
    public static void Faces(Player player, bool facing)
    {
        var volume = player.flash_detect!;
        volume.count = facing ? 1f : 0f;
        volume.Obstruction = facing;
    }

    /// <summary>The player is blinded now.</summary>
    public static bool Blinded(Player player) => player.IsScheduled(nameof(Player.StopFlash));

    /// <summary>A wall box, tagged "Wall", on <paramref name="layer"/>.</summary>
    public GameObject Wall(Vector3 centre, Vector3 size, string layer = Layers.Wall)
    {
        var wall = Engine.CreateObject("Wall");
        wall.Tag = Tags.Wall;
        wall.Layer = Layer(layer);
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        wall.AddComponent<MeshRenderer>();
        return wall;
    }

    /// <summary>A hostile standing at <paramref name="at"/> with <paramref name="colliders"/> colliders on the hostile layer, the first on its root.</summary>
    public Hostile Foe(Vector3 at, int colliders = 1)
    {
        var root = Engine.CreateObject("Hostile");
        root.Tag = Tags.Enemy;
        root.Layer = Layer(Layers.EnemyMainCol);
        root.Transform.Position = at;
        root.AddComponent<CapsuleCollider>().Radius = 0.3f;
        root.AddComponent<EnemyHealth>().Health = 150f;
        for (int i = 1; i < colliders; i++)
        {
            var part = Engine.CreateObject("Part", root.Transform);
            part.Layer = root.Layer;
            part.Tag = Tags.EnemyCollider;
            part.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        }
        // The recorder comes first, so it is the listener noise finds on the hostile.
        var ears = root.AddComponent<Hostile>();
        root.AddComponent<EnemyAI>();
        return ears;
    }

    /// <summary>A bare noise component at <paramref name="at"/>.</summary>
    public SoundCamshakeRadius Source(Vector3 at)
    {
        var go = Engine.CreateObject("Source");
        go.Transform.Position = at;
        var s = go.AddComponent<SoundCamshakeRadius>();
        Step();
        return s;
    }

    public T Spawn<T>(string template, Vector3 at, Quaternion? rotation = null) where T : class =>
        Engine.Instantiate(template, at, rotation ?? Quaternion.Identity).GetComponent<T>()!;

    /// <summary>Objects made from a template named <paramref name="name"/> (explosion effects, pieces) alive now.</summary>
    public int Count(string name) => Engine.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == name && t.Parent is null);

    public void Step(int frames = 1) => Engine.Step(frames, Dt);

    public void Seconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    public void Dispose() => Engine.Dispose();

    /// <summary>A hostile's ears: where it was told to look. Its stuns are its <see cref="EnemyAI"/>'s.</summary>
    public sealed class Hostile : Behaviour, INoiseListener
    {
        public readonly List<Vector3> Looks = new();

        public EnemyHealth Health => GetComponent<EnemyHealth>()!;
        public EnemyAI AI => GetComponent<EnemyAI>()!;

        /// <summary>Stunned now, and for how long from now.</summary>
        public bool Stunned => AI.flashed;

        public void LookAt(Vector3 pos) => Looks.Add(pos);
    }
}
