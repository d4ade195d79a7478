using System.Globalization;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// The behaviour of one first-person gun held by the local player. Every gun model of the weapon holder
/// carries one; the kind flags and values of the model make it a rifle, a pistol, a shotgun or one of
/// the two sniper kinds. This part holds the state, the set-up, the frame loop, the pose and the sights;
/// firing, reloading and the hitscan live in the other parts.
/// </summary>
public sealed partial class GunScript : Behaviour
{
    private const float HipFieldOfView = 90f;

    // ---- kind (at most one is set; none is a rifle-class gun) ----
    public bool IsPistol;
    public bool IsShotgun;

    /// <summary>Bolt sniper: single-cartridge reload, leaves the scope after every shot.</summary>
    public bool IsSniper;

    /// <summary>Magazine sniper.</summary>
    public bool IsSniperNormal;

    // ---- ammunition ----
    public float MagazineSize = 30f;
    public float currentammo;

    /// <summary>Reserve: spare magazines, or spare cartridges for the shotgun and the bolt sniper. The HUD shows it.</summary>
    public int magazines = 4;
    public int default_magazines;

    // ---- firing and damage ----

    /// <summary>Seconds between shots; the fire timer is reset to it, so the real interval rounds up to whole frames.</summary>
    public float FireRate = 0.1f;

    /// <summary>Counts down; the gun can fire below 0.</summary>
    public float fire_timer = 1000f;
    public float GunDamage = 30f;
    public LayerMask enemylayer = LayerMask.Everything;
    public Transform? muzzlePos;
    public Template? BloodImpact;

    /// <summary>Surfaces passed by the shot in flight; damage is divided by this plus 1.</summary>
    public float numberPenetrated;

    /// <summary>The first 0.2 s after a shot.</summary>
    public bool IsShooting;

    /// <summary>Set by a shot, cleared once the fire timer falls below -0.5.</summary>
    public bool IsShootingLocal;

    // ---- spread ----
    public float hipfire_error = 0.02f;
    public float move_error = 0.01f;

    /// <summary>The body's velocity without its vertical part, refreshed every active frame.</summary>
    public Vector3 newVel;

    /// <summary>Vertical and horizontal spread factors of the next shot.</summary>
    public float a, b;

    // ---- recoil ----
    public float Recoil_Vertical_Max = 0.02f;
    public float Recoil_Vertical_Buildup = 0.004f;
    public float Recoil_Vertical_Refresh_Time = 0.1f;
    public float Recoil_Horizontal_Max = 0.02f;
    public float Recoil_Horizontal_Buildup = 0.004f;
    public float Recoil_Horizontal_Refresh_Time = 0.1f;
    public float MULTIPLIER_vert_horz = 1f;
    public float verticalRecoil;
    public float horizontalRecoil;

    // ---- camera shake per shot ----
    public float Shake = 1f;
    public float Frequency = 4f;
    public float Length = 1f;
    public bool PlayShootAnimation = true;

    // ---- aiming ----
    public bool Aiming;
    public float ADStime = 0.25f;

    /// <summary>Aim blend, 0 at the hip to 1 fully aimed.</summary>
    public float t;
    public float ADS_FOV = 80f;
    public Vector3 ADSpos;
    public Vector3 posLow;
    public Vector3 posHigh;
    public Vector3 inipos;
    public Quaternion inirot = Quaternion.Identity;

    /// <summary>The mounted sight: 0 iron sights, 1 ACOG, 2 RDS, 3 HOLO.</summary>
    public float aimIndex;
    public float aimindexTemp;
    public GameObject? ironSights;
    public GameObject? scopeACOG_GO;
    public GameObject? ScopeRDS_GO;
    public GameObject? ScopeHOLO_GO;

    /// <summary>Hands and gun meshes hidden while a sniper scope is up; empty <see cref="rend2"/> means every renderer of the gun.</summary>
    public List<MeshRenderer> rend = new();
    public List<MeshRenderer> rend2 = new();
    public Image? ScopeCanvas;

    // ---- reloading ----
    public bool Reloading;
    public float ReloadDuration = 2f;
    public float ReloadFullDuration = 2.6f;

    /// <summary>A single-cartridge insert is under way.</summary>
    public bool reloadBullet;

    /// <summary>The first cartridge of a single-cartridge reload has been handled.</summary>
    public bool reload_first;

    // ---- sound and noise ----
    public int GunSoundIndex;
    public string ReloadSound = "";
    public string ReloadNoAmmoLeftSound = "";
    public float soundRange = 2f;

    /// <summary>The noise maker on the gun, found at set-up.</summary>
    public SoundCamshakeRadius? soundEmit;

    /// <summary>Noise alerts go out at most every 0.5 s.</summary>
    public float SoundAlert_timer;

    /// <summary>Divides the body's speed for the walk animation.</summary>
    public float speeddivision = 1f;

    // ---- links (scene values, else found at set-up) ----
    public Camera? cam;
    public CameraShaker? camshake;
    public CanvasHolder? canvasHolder;
    public Player? player;
    public Animator? anim;
    public Rigidbody? rb;
    public RigidbodyFirstPersonController? rbfps;
    public Manager? manager;
    public Text? magazinesText;
    public GameObject? crosshair;
    public SimplePool? pool;
    public AudioManager? audioManager;

    /// <summary><see cref="SetupFirst"/> has run.</summary>
    public bool HasSetup;

    private int _shownMagazines = int.MinValue;
    private SharedState? _shared;

    /// <summary>Whether guns react to input. One flag for every gun of the engine: drawing any gun clears it.</summary>
    public bool Activated
    {
        get => (_shared ??= SharedState.Of(Engine)).Activated;
        set => (_shared ??= SharedState.Of(Engine)).Activated = value;
    }

    /// <summary>Rifle-class: no kind flag set.</summary>
    private bool IsRifle => !IsPistol && !IsShotgun && !IsSniper && !IsSniperNormal;

    private bool IsAnySniper => IsSniper || IsSniperNormal;

    /// <summary>Shotgun and bolt sniper load one cartridge at a time.</summary>
    private bool LoadsSingly => IsShotgun || IsSniper;

    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void OnEnable() => _shownMagazines = int.MinValue;

    // ---- set-up and slots ----

    /// <summary>One-time set-up: links, ammunition, the held draw pose, the HUD and the field of view.</summary>
    public void SetupFirst()
    {
        HasSetup = true;
        anim ??= GetComponent<Animator>();
        var context = MissionContext.Of(Engine);
        player ??= GetComponentInParent<Player>(includeInactive: true) ?? context.LocalPlayer;
        rb ??= player?.rb ?? player?.GetComponent<Rigidbody>();
        rbfps ??= player?.rbfps ?? player?.GetComponent<RigidbodyFirstPersonController>();
        manager ??= context.Manager;
        cam ??= player?.cam ?? GetComponentInParent<Camera>(includeInactive: true);
        camshake ??= GetComponentInParent<CameraShaker>(includeInactive: true) ?? player?.camshake;
        canvasHolder ??= context.Canvas;
        pool ??= context.Pool;
        audioManager ??= context.Audio;
        if (rend2.Count == 0) rend2 = GetComponentsInChildren<MeshRenderer>(includeInactive: true);

        currentammo = MagazineSize;
        default_magazines = magazines;
        if (manager is { IsPvP: true })
        {
            magazines /= 5;
            default_magazines = magazines;
        }

        inirot = Transform.LocalRotation;
        soundEmit ??= GetComponent<SoundCamshakeRadius>();
        a = b = 0f;
        fire_timer = 1000f;
        anim?.Play("draw", 0, 0.01f);

        magazinesText ??= FindWithTag(Tags.CanvasMag)?.GetComponent<Text>();
        crosshair ??= FindWithTag(Tags.CanvasCrosshair);
        if (IsAnySniper) ScopeCanvas ??= FindWithTag(Tags.CanvasScope)?.GetComponent<Image>();

        if (IsAnySniper) ADS_FOV = 40f;
        else if (IsShotgun || IsPistol) ADS_FOV = 80f;
        else
        {
            aimIndex = aimindexTemp = Profile.Of(Engine).CurrentScope;
            UpdateSights();
        }
    }

    /// <summary>Makes this the player's current gun, still inert until the player unholsters it.</summary>
    public void DrawGun()
    {
        if (!HasSetup) SetupFirst();
        if (anim is not null) anim.Speed = 0f;
        Activated = false;
        if (player is not null)
        {
            player.currentGun = GameObject;
            player.currentGunScript = this;
        }
        a = b = 0f;
        fire_timer = -0.5f;
        canvasHolder?.DisableDot();
    }

    /// <summary>The gun comes back into the hands.</summary>
    public void Unholster() => Raise("draw2");

    /// <summary>The level starts: the gun is drawn and comes alive.</summary>
    public void GameStart() => Raise("draw");

    private void Raise(string state)
    {
        if (anim is not null)
        {
            anim.Speed = 1f;
            anim.Play(state, 0, 0.01f);
        }
        Activated = true;
    }

    /// <summary>The gun goes away for a gadget: hip pose, hip view, no reload, scope down.</summary>
    public void Holster()
    {
        Aiming = false;
        canvasHolder?.DisableDot();
        if (cam is not null) cam.FieldOfView = HipFieldOfView;
        t = 0f;
        anim?.Play("holster", 0, 0f);
        CancelReloadNoAnimation();
        if (IsAnySniper) SniperClose();
        crosshair?.SetActive(true);
    }

    /// <summary>Full magazine and the starting reserve (a respawn).</summary>
    public void Restock()
    {
        currentammo = MagazineSize;
        magazines = default_magazines;
    }

    /// <summary>The starting reserve (an ammo bag).</summary>
    public void RefillAmmo() => magazines = default_magazines;

    // ---- the frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (anim is not null)
        {
            float speed = rb?.Velocity.Length() ?? 0f;
            anim.SetBool("Walk", speed / speeddivision > 0.2f && rbfps is { Grounded: true } || player is { RappelWalking: true });
        }
        ShowMagazines();
        if (!Activated) return;

        if (anim is not null) anim.Speed = 1f;
        var v = rb?.Velocity ?? Vector3.Zero;
        newVel = new Vector3(v.X, 0f, v.Z);
        fire_timer -= dt;

        if (horizontalRecoil > 0f) horizontalRecoil -= dt * Recoil_Horizontal_Refresh_Time * MULTIPLIER_vert_horz;
        if (verticalRecoil > 0f) verticalRecoil -= dt * Recoil_Vertical_Refresh_Time * MULTIPLIER_vert_horz;

        Fire();

        SoundAlert_timer -= dt;
        IsShooting = fire_timer > FireRate - 0.2f;
        if (fire_timer < -0.5f) IsShootingLocal = false;

        if (aimIndex != aimindexTemp)
        {
            UpdateSights();
            aimindexTemp = aimIndex;
        }

        if (IsRifle)
        {
            anim?.SetFloat("Sights", aimIndex);
            if (t >= 0.9f && aimIndex != 0f) canvasHolder?.EnableDot(2);
            if (t < 0.9f) canvasHolder?.DisableDot();
        }

        if (IsAnySniper && !Aiming && rend2.Count > 0 && !rend2[0].Enabled) SniperClose();

        if (Input.GetButtonDown(TouchInput.Fire2) && !Reloading && player is not { noGunAction: true }) ToggleAim();

        Pose(dt);

        if (LoadsSingly) SingleCartridgeReload();
        else MagazineReload();
    }

    private void ShowMagazines()
    {
        if (magazinesText is null || magazines == _shownMagazines) return;
        _shownMagazines = magazines;
        magazinesText.Content = magazines.ToString(CultureInfo.InvariantCulture);
    }

    private void ToggleAim()
    {
        Aiming = !Aiming;
        if (!Aiming) return;
        anim?.Play("Aim", 0, 0.01f);
        if (IsAnySniper)
        {
            Cancel(nameof(SniperOpen));
            Schedule(nameof(SniperOpen), ADStime * 0.5f);
        }
    }

    /// <summary>Hip pose by the look pitch, the aim blend, and the field of view.</summary>
    private void Pose(float dt)
    {
        // The look controller pitches its pivot; the camera below it only carries the shakes.
        float x = (rbfps?.cam ?? cam?.Transform)?.LocalRotation.X ?? 0f;
        float p = Math.Clamp(x + 0.6f, 0f, 1.2f) / 1.2f;
        inipos = posLow + (posHigh - posLow) * p;
        anim?.SetBool("Aim", false);
        if (Aiming)
        {
            anim?.SetBool("Aim", true);
            t = MathEx.Clamp01(t + dt / ADStime);
            Transform.LocalPosition = inipos + (ADSpos - inipos) * t;
            if (cam is not null) cam.FieldOfView = HipFieldOfView + t * (ADS_FOV - HipFieldOfView);
        }
        else
        {
            t = MathEx.Clamp01(t - dt / ADStime);
            float u = MathEx.Clamp01(1f - t);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, inipos, u);
            Transform.LocalRotation = Rotation.Lerp(Transform.LocalRotation, inirot, u);
            if (cam is not null) cam.FieldOfView = MathEx.Lerp(cam.FieldOfView, HipFieldOfView, u);
        }
        crosshair?.SetActive(t < 0.9f);
    }

    // ---- sights ----

    /// <summary>Shows the sight of <see cref="aimIndex"/> and sets the aimed field of view to match.</summary>
    public void UpdateSights()
    {
        ironSights?.SetActive(false);
        scopeACOG_GO?.SetActive(false);
        ScopeRDS_GO?.SetActive(false);
        ScopeHOLO_GO?.SetActive(false);
        switch (aimIndex)
        {
            case 0f: ironSights?.SetActive(true); ADS_FOV = 80f; break;
            case 1f: scopeACOG_GO?.SetActive(true); ADS_FOV = 50f; break;
            case 2f: ScopeRDS_GO?.SetActive(true); ADS_FOV = 70f; break;
            case 3f: ScopeHOLO_GO?.SetActive(true); ADS_FOV = 60f; break;
        }
        if (IsAnySniper) ADS_FOV = 40f;
    }

    /// <summary>The scope is up: the gun disappears behind the black overlay.</summary>
    public void SniperOpen() => ShowScope(true);

    public void SniperClose() => ShowScope(false);

    private void ShowScope(bool open)
    {
        foreach (var r in rend) r.Enabled = !open;
        foreach (var r in rend2) r.Enabled = !open;
        if (ScopeCanvas is not null) ScopeCanvas.Color = new Color(0f, 0f, 0f, open ? 1f : 0f);
    }

    /// <summary>The flag every gun of one engine shares.</summary>
    private sealed class SharedState
    {
        public bool Activated;

        public static SharedState Of(Engine engine)
        {
            var s = engine.Services.Get<SharedState>();
            if (s is null) engine.Services.Set(s = new SharedState());
            return s;
        }
    }
}
