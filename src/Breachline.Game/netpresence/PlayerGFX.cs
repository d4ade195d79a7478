using System.Globalization;
using System.Numerics;
using System.Reflection;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// A player's third-person avatar: on its owner's device mostly hidden and the player's network mouthpiece,
/// on the others the visible body that mirrors what the owner does. It sits on the player object's root, so
/// its remote calls share the player's network view.
/// </summary>
public sealed partial class PlayerGFX : Behaviour
{
    // ---- links (scene values) ----

    /// <summary>The owner's local player; only receivers that run on the owner's device use it.</summary>
    public Player? player;
    public NetworkView? pv;
    public Manager? m;

    // ---- body ----
    public Animator? GFXAnim;
    public AnimatorController? animRifle;
    public AnimatorController? animPistol;
    public GameObject? GFXMesh;
    public List<MeshRenderer> OtherGFX = new();
    public GameObject? Chest;
    public Collider? cc;

    /// <summary>The damage volume: layer 27 standing, 28 downed.</summary>
    public GameObject? PlayerCollider;
    public List<Rigidbody> ragdollRBs = new();

    /// <summary>The point hostiles aim at and test sight lines to.</summary>
    public GameObject? head;

    /// <summary>Body and head colliders other players' shots hit in player-versus-player (layers 29 and 30).</summary>
    public List<GameObject> HitBoxes = new();

    // ---- weapons ----

    /// <summary>Gun models by the gun index of "CurrentGun" and "CurrentSecondaryGun".</summary>
    public List<GameObject> CurrentWeapon = new();
    public Transform? MuzzlePos;
    public Transform? MuzzlePosPistol;
    public Transform? currentMuzzle;
    public int primary;
    public int secondary;
    public bool onPrimary = true;
    public float fireRate = 0.1f;
    public float fire_timer;
    public int gunSoundIndex;

    // ---- mirrored state ----
    public bool IsShoot;
    public bool IsAim;
    public bool isLightGlitch;
    public bool Downed;
    public bool Reloading;

    // ---- other parts ----

    /// <summary>The first-person rig: camera, look and guns; active only on the owner's device.</summary>
    public GameObject? Controller;
    public GameObject? nametag;
    /// <summary>The name over the head (the engine's own <c>Name</c> is the object's name).</summary>
    public TextSign3D? NameText;
    public GameObject? Headlight;
    public Animator? headlight;

    /// <summary>The zone team-mates stand in to revive this player.</summary>
    public GameObject? ReviveCollider;

    /// <summary>Shown while the owner revives someone.</summary>
    public GameObject? Adrenaline_Revive;
    public GameObject? RiotShieldCollider;
    public LineRenderer? lineRend;
    public Transform? startpos;
    public Vector3 endpos;
    public GameObject? RigidbodyPusher;
    public AudioSource? footstepAudio;
    public float stepTimer;

    // ---- command ping ----
    public RectTransform? NotificationUI;
    public Text? NotificationUIText;
    public bool HasPing;
    public Vector3 currentPingPos;
    public Player? localPlayer;

    /// <summary>Where the own avatar's body sits, so the owner sees only its legs below the view.</summary>
    public static readonly Vector3 OwnBodyOffset = new(0.02f, -0.7f, -0.5f);

    private bool _own;
    private bool _pvp;

    /// <summary>This avatar belongs to the player of this device.</summary>
    public bool IsOwn => _own;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        player ??= GetComponent<Player>();
        _own = pv is null || pv.IsMine;
        Create();
    }

    /// <summary>The creation step, on every device: the own/other split of the player object.</summary>
    private void Create()
    {
        m = MissionContext.Of(Engine).Manager;
        LinkBody();
        _pvp = m is { IsPvP: true };
        onPrimary = true;
        Naming(Profile.Of(Engine).Name);
        if (pv?.Owner is { } owner) owner.TagObject = this;

        foreach (var box in HitBoxes) _hitBoxLayers.Add(box.Layer);
        if (!_pvp) RigidbodyPusher?.SetActive(false);
        if (_own)
        {
            Headlight?.SetActive(false);
            nametag?.SetActive(false);
            WeaponSwitchSetup();
            Controller?.SetActive(true);
            if (cc is not null) cc.Enabled = false;
            foreach (var box in HitBoxes) box.SetActive(false);
            foreach (var r in OtherGFX) r.Enabled = false;
            if (GFXAnim is not null)
            {
                _standing = GFXAnim.Transform.LocalPosition;
                GFXAnim.Transform.LocalPosition = OwnBodyOffset;
            }
            foreach (var r in BodyRenderers()) r.CastShadows = false;
            if (Chest is not null) Chest.Transform.LocalScale = Vector3.Zero;
        }
        else
        {
            Headlight?.SetActive(true);
            nametag?.SetActive(!_pvp);
            GFXMesh?.SetActive(true);
            Controller?.SetActive(false);
            if (cc is not null) cc.Enabled = true;
            // The copy of another device's player neither plays nor simulates here: the transform follows the owner's states.
            if (player is not null) player.Enabled = false;
            if (GetComponent<RigidbodyFirstPersonController>() is { } fps) fps.Enabled = false;
            if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            // Players pass through each other's avatars: a body spawned on another player's spot is never pushed
            // through the floor. The avatar's hit boxes still take shots, and its revive zone still meets the revive check.
            if (GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
            int local = Engine.Layers.NameToLayer(Layers.Player);
            if (local >= 0)
            {
                Physics.IgnoreLayerCollision(local, Layers.AvatarBody);
                Physics.IgnoreLayerCollision(local, Layers.AvatarHead);
            }
        }

        if (lineRend is not null) lineRend.Enabled = false;
        ReviveCollider?.SetActive(false);
        NotificationUI?.GameObject.SetActive(false);
        foreach (var rb in ragdollRBs) rb.IsKinematic = true;
    }

    /// <summary>The built body's parts fill the links the template leaves empty.</summary>
    private void LinkBody()
    {
        if (GFXMesh?.GetComponent<AvatarBody>() is not { } body) return;
        body.Build();
        _body = body;
        Chest ??= body.Chest?.GameObject;
        head ??= body.Head?.GameObject;
        MuzzlePos ??= body.RifleMuzzle;
        MuzzlePosPistol ??= body.PistolMuzzle;
        if (CurrentWeapon.Count == 0) CurrentWeapon.AddRange(body.Guns);
        currentMuzzle ??= MuzzlePos;
        if (Headlight is not null && body.LampPoint is { } lamp)
        {
            Headlight.Transform.SetParent(lamp, false);
            Headlight.Transform.LocalPosition = Vector3.Zero;
        }
        _lamp = Headlight?.GetComponent<Light>();
        _lampIntensity = _lamp?.Intensity ?? 0f;
        _lampFx = Headlight?.GetComponent<HeadlightGFX>();
    }

    private AvatarBody? _body;
    private Light? _lamp;
    private float _lampIntensity;
    private HeadlightGFX? _lampFx;

    /// <summary>The head lamp flickers while the owner's light is glitched; a lamp that adapts to walls flickers itself.</summary>
    private void FlickerLamp()
    {
        if (_lampFx is { IsActiveAndEnabled: true })
        {
            _lampFx.Glitch = isLightGlitch;
            return;
        }
        if (_lamp is null) return;
        _lamp.Intensity = isLightGlitch && Random.Value < 0.5f ? _lampIntensity * 0.1f : _lampIntensity;
    }

    private IEnumerable<MeshRenderer> BodyRenderers() =>
        GFXMesh?.GetComponentsInChildren<MeshRenderer>(includeInactive: true) ?? (IEnumerable<MeshRenderer>)[];

    /// <summary>The own avatar names its player in the room ("Guest_" and a number when the name is empty); every avatar shows its owner's name a second later.</summary>
    public void Naming(string i)
    {
        if (_own && Engine.Net.LocalPlayer is { } me)
        {
            int n;
            lock (GuestNumbers) n = GuestNumbers.Range(1, 99);
            me.NickName = string.IsNullOrEmpty(i) ? "Guest_" + n.ToString(CultureInfo.InvariantCulture) : i;
        }
        Cancel(nameof(SetName));
        Schedule(nameof(SetName), 1f);
    }

    /// <summary>Guest numbers come from a stream of their own, so naming leaves the game's seeded stream alone.</summary>
    private static readonly Rng GuestNumbers = new(Environment.TickCount);

    public void SetName()
    {
        if (NameText is not null) NameText.Content = pv?.Owner?.NickName ?? Engine.Net.LocalPlayer?.NickName ?? "";
    }

    /// <summary>The owner's gun indices: the other devices keep them to show the right model.</summary>
    public void WeaponSwitchSetup()
    {
        var profile = Profile.Of(Engine);
        primary = profile.CurrentGun;
        secondary = profile.CurrentSecondaryGun;
        Send(nameof(WeaponSetupRPC), RpcTarget.OthersBuffered, primary, secondary);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var anim = GFXAnim;
        if (anim is not null)
        {
            Footsteps(anim, dt);
            Adrenaline_Revive?.SetActive(anim.GetBool("Reviving"));
        }
        if (_body is not null) _body.Aiming = IsAim;
        headlight?.SetBool("Glitch", isLightGlitch);
        FlickerLamp();
        if (_own) MirrorOwner(anim);
        if (m is not { GameStarted: true }) IsShoot = false;

        fire_timer -= dt;
        if (fire_timer < 0f && IsShoot && !Downed && !Reloading)
        {
            fire_timer = fireRate;
            Shoot();
        }
        PlacePing();
    }

    private void Footsteps(Animator anim, float dt)
    {
        float move = MathF.Abs(anim.GetFloat("moveX")) + MathF.Abs(anim.GetFloat("moveY"));
        if ((!IsAim && move > 1f) || (IsAim && move > 0.2f)) stepTimer -= dt;
        if (stepTimer < 0f && !anim.GetBool("InAir"))
        {
            footstepAudio?.Play();
            stepTimer = IsAim ? 1f : 0.5f;
        }
    }

    /// <summary>The owner's flags go out only when they change; the local flag changes before the call is sent.</summary>
    private void MirrorOwner(Animator? anim)
    {
        if (player is null) return;
        anim?.SetBool("Reviving", player.Reviving);
        if (isLightGlitch != player.GlitchLight)
        {
            isLightGlitch = player.GlitchLight;
            Send(isLightGlitch ? nameof(IsGlitchTrue) : nameof(IsGlitchFalse), RpcTarget.All);
        }
        var gun = player.currentGunScript;
        bool shooting = gun is { IsShooting: true };
        if (IsShoot != shooting)
        {
            IsShoot = shooting;
            Send(IsShoot ? nameof(IsShootTrue) : nameof(IsShootFalse), RpcTarget.All);
        }
        bool aiming = gun is { Aiming: true };
        if (IsAim != aiming)
        {
            IsAim = aiming;
            Send(IsAim ? nameof(IsAimTrue) : nameof(IsAimFalse), RpcTarget.All);
        }
    }

    /// <summary>
    /// Sends a call on the player object's view. An object that never got a network identity (a range or a
    /// test rig) runs the calls meant for this device itself, on the object's behaviours.
    /// </summary>
    internal void Send(string method, RpcTarget target, params object?[] args)
    {
        if (pv is { ViewId: not 0 } view)
        {
            view.Rpc(method, target, args);
            return;
        }
        if (target is RpcTarget.Others or RpcTarget.OthersBuffered or RpcTarget.MasterClient) return;
        foreach (var b in GameObject.GetComponents<Behaviour>())
        {
            var m = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [.. args.Select(a => a!.GetType())]);
            if (m?.GetCustomAttribute<RpcAttribute>() is not null) m.Invoke(b, args);
            else if (b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [.. args.Select(a => a!.GetType()), typeof(RpcInfo)]) is { } withInfo
                && withInfo.GetCustomAttribute<RpcAttribute>() is not null)
                withInfo.Invoke(b, [.. args, new RpcInfo(0, null, pv!)]);
        }
    }

    protected override void LateUpdate()
    {
        if (lineRend is { Enabled: true } line && startpos is not null)
        {
            line.SetPosition(0, startpos.Position);
            line.SetPosition(1, endpos);
        }
    }
}
