/*
 * Plays a map's arrival cutscenes from flags polled every frame. Start hides the cutscene object;
 * Update clears each set flag, shows the object and starts its animator states, with sound for the
 * two helicopter scenes. The crash also schedules two later calls, which cover the eyes and then
 * flash the player. RappelDown is driven by an animation event that IntroAnimator relays.
 */
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>The arrival cutscenes of a map: each flag set in the scene plays its cutscene once.</summary>
public sealed class IntroCutscene : Behaviour
{
    public bool Play, PlayPlaneCutscene, PlayShipCutscene, PlayCrashCutscene, PlayClinicCutscene;

    public GameObject? IntroCutsceneObject;
    public Animator? Cutscene, Player2, Player3, Player4, PlayerArm, enemyRPG, AllyClinic;

    /// <summary>The flash effect shown at the player at the end of the crash.</summary>
    public Template? flashparticle;

    public Manager? manager;
    public GameObject? NightLight;

    public const float CrashCoverEyesSeconds = 5.0666666f, CrashFlashSeconds = 8.2f, CrashFlashLength = 3f;

    protected override void Start()
    {
        manager ??= MissionContext.Of(Engine).Manager;
        IntroCutsceneObject?.SetActive(false);
    }

    protected override void Update()
    {
        // Looked up again while null, since the mission context may have had no manager when Start
        // ran.
        manager ??= MissionContext.Of(Engine).Manager;
        // Set every frame, so the light follows a change of nightmode; with no manager it is off.
        NightLight?.SetActive(manager is { nightmode: 1 });
        if (Play)
        {
            // Cleared first, otherwise the cutscene would restart every frame. With several flags
            // set in one frame, the last block run decides the Cutscene state.
            Play = false;
            Sound("heli");
            Show("Cutscene");
            Seats();
        }
        if (PlayCrashCutscene)
        {
            PlayCrashCutscene = false;
            Sound("heliCrash");
            Show("CutsceneCrash");
            Seats();
            Start(enemyRPG, "Bazooka");
            // Both delays count from this frame, so the flash follows the covered eyes by about
            // 3.13 s (8.2 - 5.07).
            Schedule(nameof(CoverEyes), CrashCoverEyesSeconds);
            Schedule(nameof(PlayerFlash), CrashFlashSeconds);
        }
        if (PlayPlaneCutscene)
        {
            PlayPlaneCutscene = false;
            Show("CutscenePlane");
        }
        if (PlayShipCutscene)
        {
            PlayShipCutscene = false;
            Show("CutsceneShip");
        }
        if (PlayClinicCutscene)
        {
            PlayClinicCutscene = false;
            StartClinicCutscene();
        }
    }

    public void RappelDown() => Start(PlayerArm, "RappelDown");

    public void CoverEyes() => Start(PlayerArm, "CoverEyes");

    /// <summary>The crash's end: the player is flashed whatever it faces.</summary>
    public void PlayerFlash()
    {
        // The manager's player stands in when the context has no local one; with neither, flash
        // and effect are both skipped.
        var player = MissionContext.Of(Engine).LocalPlayer ?? manager?.player;
        if (player is null) return;
        player.GetFlashedUnconditionally(CrashFlashLength);
        if (flashparticle is not null) Engine.Instantiate(flashparticle, player.Transform.Position, player.Transform.Rotation);
    }

    public void StartClinicCutscene()
    {
        IntroCutsceneObject?.SetActive(true);
        Start(AllyClinic, "ClinicReadyAnimation");
        Start(Cutscene, "CutsceneClinic");
    }

    private void Show(string state)
    {
        IntroCutsceneObject?.SetActive(true);
        Start(Cutscene, state);
    }

    private void Seats()
    {
        Start(Player2, "Sitting");
        Start(Player3, "Sitting2");
        Start(Player4, "Sitting3");
    }

    private void Sound(string name) => MissionContext.Of(Engine).Audio?.Play(name);

    /// <summary>
    /// An overload apart from the lifecycle Start; an unassigned animator is skipped, so a scene
    /// may leave unused ones empty.
    /// </summary>
    private static void Start(Animator? animator, string state) => animator?.Play(state, 0, 0.01f);
}
