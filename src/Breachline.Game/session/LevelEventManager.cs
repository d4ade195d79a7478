/*
 * Drives a level's scripted plane and ship events from one per-frame Update. Update looks up the
 * manager and local player, stops there until a player exists, then runs Plane, Ship or both
 * according to IsPlane and IsShip. Those two poll trigger volumes and latch a bool as each step
 * fires. Flight spans several methods: MakePlayerFly sets IsFly, Plane applies the lift while it
 * is set, and the scheduled FinishPlayerFly clears it. The jump out ends in the manager's
 * ExtractNow, which brings up the result screen two seconds later.
 */
using System.Numerics;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The scripted sequences of a map on every device: the plane (hull breach, flight, the jump out that
/// extracts) and the ship (the sway). Each step runs once, in whatever order its volume is reached.
/// </summary>
public sealed class LevelEventManager : Behaviour
{
    // ---- continuous shake ----
    public bool CamShakeLoop;
    public float CamshakeloopPower, CamshakeloopFreq, Camshake2loopPower, Camshake2loopFreq;

    /// <summary>The player's two camera shakers.</summary>
    public CameraShaker? s, s2;

    public Manager? m;
    public Player? p;

    // ---- plane ----
    public bool IsPlane;
    public DetectObstruction? explosionTrigger, flyTrigger, flyTrigger2, endTrigger;
    public DetectPlayerEvent? jumpOutTrigger;
    /// <summary>
    /// All but IsFly are latches that nothing here resets; one already true suppresses its step.
    /// IsFly goes back to false when the flight ends.
    /// </summary>
    public bool planeHullBreach, planeDoorBreach, FlyTriggered, Fly2Triggered, IsFly, JumpedOut;
    public Animator? PlaneAnimator;
    public Vector3 JumpOutForce;
    public float FlyForce;

    // ---- ship ----
    public bool IsShip;
    public DetectObstruction? SwayTrigger;
    public Animator? ShipAnim;
    public bool isSway;

    public const string Eliminate = "Eliminate all hostiles", JumpOut = "Jump out of plane", SurviveText = "Survive";

    protected override void Update()
    {
        var context = MissionContext.Of(Engine);
        m ??= context.Manager;
        // Plane and Ship use p! without a check, so neither may run before this lookup succeeds.
        // Shakers already assigned are kept.
        if (p is null)
        {
            p = context.LocalPlayer ?? m?.player;
            if (p is null) return;
            s ??= p.camshake;
            s2 ??= p.camshake_damage;
        }
        float dt = Engine.Time.DeltaTime;
        if (IsPlane) Plane(dt);
        if (IsShip) Ship();
    }

    private void Plane(float dt)
    {
        // False when m is null, which is what lets the lines below use m!. The volume steps do not
        // wait for it.
        bool started = m is { gameStart: true };
        if (started && CamShakeLoop) LoopShake(0.3f);
        // Fills only an empty line, so a later text such as JumpOut is not overwritten on the next
        // frame.
        if (started && m!.ProgressBar is { Content.Length: 0 } progress) progress.Content = Eliminate;

        if (!planeHullBreach && Counts(explosionTrigger))
        {
            planeHullBreach = true;
            PlaneAnimator?.Play("HullBreach", 0, 0.01f);
            s?.ShakeOnce(5f, 10f, 0f, 1.5f);
            p!.LeanCamera?.Play("PlaneSwerve2", 0, 0.01f);
            p.CoverEyes();
        }
        if (!FlyTriggered && Counts(flyTrigger))
        {
            FlyTriggered = true;
            MakePlayerFly(2f);
            p!.LeanCamera?.Play("PlaneSwerve1", 0, 0.01f);
        }
        if (!Fly2Triggered && Counts(flyTrigger2))
        {
            Fly2Triggered = true;
            p!.LeanCamera?.Play("PlaneSwerve3", 0, 0.01f);
        }
        if (!planeDoorBreach && Counts(endTrigger))
        {
            planeDoorBreach = true;
            SetProgress(JumpOut);
            PlaneAnimator?.Play("DoorBreach", 0, 0.01f);
            PlaneAnimator?.Play("Swerve2", 1, 0.01f);
            s?.ShakeOnce(5f, 10f, 0f, 1.5f);
            p!.CoverEyes();
        }
        if (IsFly)
        {
            s?.ShakeOnce(0.2f, 4f, 0f, 1f);
            // Zeroed on every frame of the flight so that no fall time builds up while the player
            // is lifted.
            p!.fallDamageTimer = 0f;
            p.rb?.AddForce(Vector3.UnitY * FlyForce * dt);
        }
        // The push repeats every frame while Triggered holds; JumpedOut limits only the hand
        // animation call and the extraction to one run.
        if (jumpOutTrigger is { Triggered: true })
        {
            p!.rb?.AddForce(JumpOutForce * dt);
            if (!JumpedOut)
            {
                JumpedOut = true;
                p.HandFly();
                m?.ExtractNow();
            }
        }
    }

    private void Ship()
    {
        if (m is { gameStart: true, PlayerOnLevel: true } && CamShakeLoop) LoopShake(0.1f);
        if (!isSway && Counts(SwayTrigger))
        {
            isSway = true;
            p!.LeanCamera?.CrossFadeInFixedTime("ShipSway", 5f, 0);
            ShipAnim?.CrossFade("Sway", 5f);
        }
    }

    private void LoopShake(float fadeOut)
    {
        s?.ShakeOnce(CamshakeloopPower, CamshakeloopFreq, 0f, fadeOut);
        s2?.ShakeOnce(Camshake2loopPower, Camshake2loopFreq, 0f, fadeOut);
    }

    /// <summary>
    /// An unassigned volume counts as empty, so its step never fires.
    /// </summary>
    private static bool Counts(DetectObstruction? volume) => volume is { count: > 0 };

    /// <summary>Lifts the player for <paramref name="seconds"/> (no fall damage meanwhile).</summary>
    public void MakePlayerFly(float seconds)
    {
        // Only Plane reads this flag, so without IsPlane there is no lift.
        IsFly = true;
        // Drops a pending finish so that a new call restarts the time: 2 s asked at 0 s and again
        // at 1.5 s ends at 3.5 s, not at 2 s.
        Cancel(nameof(FinishPlayerFly));
        Schedule(nameof(FinishPlayerFly), seconds);
    }

    public void FinishPlayerFly() => IsFly = false;

    public void Survive() => SetProgress(SurviveText);

    /// <summary>
    /// Looks the manager up itself because m may still be null before the first Update.
    /// </summary>
    public void Extract() => (m ?? MissionContext.Of(Engine).Manager)?.ExtractNow();

    private void SetProgress(string text)
    {
        if (m?.ProgressBar is { } progress) progress.Content = text;
    }
}
