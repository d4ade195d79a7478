using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The local player's hub: the state other behaviours read (health, busy flags, gadget amounts and
/// keys) and the entry points they call. Its per-frame loop and the duties of each subsystem live
/// in the other parts of this class.
/// </summary>
public sealed partial class Player : Behaviour
{
    // ---- health and status ----
    public int health = 100;
    public bool Downed;
    public int difficulty;
    public bool Slowed;
    public bool GlitchLight;
    public bool GlitchScreen;
    public bool Reviving;

    // ---- busy flags ----

    /// <summary>The hands are busy (a gadget, a command, a revive); true from the start until the level start clears it.</summary>
    public bool IsAction = true;

    /// <summary>The gun may not fire, aim or reload.</summary>
    public bool noGunAction;
    public bool IsSprint;
    public bool lean_left;
    public bool lean_right;

    // ---- gadgets: amounts and keys (initial amounts before the loadout applies) ----
    public int GrenadeAmount = 2;
    public KeyCode Grenade_Key;
    public int FlashAmount = 3;
    public KeyCode Flashbang_Key;
    public int EMPAmount = 3;
    public KeyCode EMP_Key;
    public int DroneAmount;
    public KeyCode Drone_Key;
    public int MinicamAmount;
    public KeyCode MiniCam_Key;
    public int Breach_Amount = 2;
    public KeyCode Breach_Key;
    public int WallBreach_Amount = 3;
    public KeyCode WallBreach_Key;
    public int NoiseMakerAmount = 2;
    public KeyCode NoiseMaker_Key;
    public int AdrenalineHealth_Amount = 2;
    public KeyCode AdrenalineHealth_Key;
    public float ShieldHp = 100f;
    public KeyCode RiotShield_Key;
    public float ThermalVisionAmount;
    public KeyCode ThermalVision_Key;
    public int ammoBag_amount;
    public KeyCode AmmoBag_Key;

    // ---- links (scene values or found at start) ----
    public Camera? cam;
    public RigidbodyFirstPersonController? rbfps;
    public Rigidbody? rb;
    public NetworkView? pv;
    public Manager? manager;
    public WeaponManager? wep;
    public GameObject? currentGun;
    public GunScript? currentGunScript;
    public Animator? canvasAnims;
    public Text? hpText;
    public LayerMask AllSolids;

    /// <summary>The first-person gadget hands, shown while a gadget is used.</summary>
    public GameObject? Gadgets;

    /// <summary>Objects the hand animations show, hidden whenever the gun returns.</summary>
    public List<GameObject> GadgetsInAnimation = new();

    /// <summary>The owner's third-person model, hidden on its own device.</summary>
    public GameObject? thirdperson_GFX;

    public int NativeScreenHeight;
    public int NativeScreenWidth;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        rbfps ??= GetComponent<RigidbodyFirstPersonController>();
        pv ??= GetComponentInParent<NetworkView>();
        playerGFX ??= GetComponent<PlayerGFX>();
        // Another device's player: its avatar shows it here; this copy neither plays nor registers.
        if (!IsOwn) Enabled = false;
        else if (Enabled) MissionSlots.Of(Engine).Set(this);
    }

    /// <summary>This instance is the one the local device plays (offline, or its view is controlled here).</summary>
    private bool IsOwn => pv is null || pv.IsMine;

    protected override void OnEnable()
    {
        if (IsOwn) MissionSlots.Of(Engine).Set(this);
    }

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    protected override void Start()
    {
        if (!IsOwn) return;
        var profile = Profile.Of(Engine);
        difficulty = profile.Difficulty;
        foreach (var g in GadgetsInAnimation) g.SetActive(false);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
        Time.TargetFrameRate = 60;
        default_speed = currentSpeed;
        rb ??= GetComponent<Rigidbody>();
        rbfps ??= GetComponent<RigidbodyFirstPersonController>();
        cc ??= GetComponent<CapsuleCollider>();
        Gadgets?.SetActive(false);
        thirdperson_GFX?.SetActive(false);
        NativeScreenHeight = Application.ScreenHeight;
        NativeScreenWidth = Application.ScreenWidth;
        IsAction = true;
        hpText = FindWithTag(Tags.CanvasHp)?.GetComponent<Text>();
        canvasAnims = FindWithTag(Tags.CanvasAnim)?.GetComponent<Animator>();
        Engine.Net.LocalPlayer?.SetScore(0);

        manager = MissionContext.Of(Engine).Manager;
        if (manager is not null)
        {
            manager.player = this;
            manager.UpdateAbilities();
            manager.SetMap();
            manager.ssc?.RoomEntered();
            AllSolids = manager.WallFloorGlassAllSolids;
            foreach (var c in manager.Commands) c.SetActive(false);
        }
        wep = GetComponentInChildren<WeaponManager>(includeInactive: true);
        wep?.SetWeapon(profile.CurrentGun, true);
        ScheduleRepeating(nameof(KnifeCheck), 1f, 0.5f);
    }

    // ---- entry points other behaviours call ----

    /// <summary>Plays a full-screen black fade on the HUD overlay.</summary>
    public void BlackScreen() => PlayOverlay("BlackScreen");
    public void BlackScreenFast() => PlayOverlay("BlackScreenFast");
    public void BlackScreenCrash() => PlayOverlay("BlackScreenCrash");

    private void PlayOverlay(string state) => canvasAnims?.Play(state, 5, 0.01f);

    /// <summary>Places the player at a point with a facing (level start, scripted moves).</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        if (rb is not null) rb.Velocity = Vector3.Zero;
        rbfps?.ChangeRotation(rotation);
    }
}
