using System.Numerics;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>
/// A test player that plays a co-op mission by following the objective marker: it walks the navigation path to
/// wherever the marker stands (re-planning when the marker moves or the walk stalls), waits while the marker is
/// hidden, and stops to shoot any living hostile its gun has a clear line to, aiming body and camera at it. It records every objective text it is shown.
/// </summary>
internal sealed class ScriptedPlayer(MissionRig rig)
{
    public const float SightRange = 25f, EyeHeight = 0.6f;

    private NavPath _path = new();
    private Vector3? _goal;
    private int _corner;
    private Vector3 _lastProgressAt;
    private float _stalled;

    /// <summary>The objective texts in the order they appeared, each change once.</summary>
    public List<string> Texts { get; } = new();

    public int ShotsHeld { get; private set; }

    private ObjectiveManager Objective => rig.Context.Objective!;

    /// <summary>Plays until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; true when it held.</summary>
    public bool PlayUntil(Func<bool> done, float seconds)
    {
        for (float t = 0f; t < seconds; t += MissionRig.Dt)
        {
            Record();
            if (done()) return true;
            if (!rig.Player.Downed && !ShootWhatItSees()) Walk();
            rig.Step();
        }
        Record();
        return done();
    }

    private void Record()
    {
        var text = Objective.ObjectiveText?.Content ?? "";
        if (Texts.Count == 0 || Texts[^1] != text) Texts.Add(text);
    }

    private EnemyHealth? _target;
    private float _onTarget, _targetHealth;
    private readonly HashSet<EnemyHealth> _givenUp = new();

    /// <summary>Stops for the nearest living hostile in sight and fires at it in short bursts, reloading when empty; gives up on one it cannot hurt.</summary>
    private bool ShootWhatItSees()
    {
        var p = rig.Player;
        var eye = p.Transform.Position + Vector3.UnitY * EyeHeight;
        EnemyHealth? target = null;
        var aim = Vector3.Zero;
        float best = SightRange;
        foreach (var enemy in rig.Engine.FindObjectsOfType<EnemyHealth>())
        {
            if (enemy.Dead || !enemy.GameObject.ActiveInHierarchy || _givenUp.Contains(enemy)) continue;
            float d = Vector3.Distance(eye, enemy.Transform.Position);
            if (d >= best || VisiblePoint(eye, enemy) is not { } point) continue;
            (target, aim, best) = (enemy, point, d);
        }
        Reload(false);
        if (target is null)
        {
            Trigger(false);
            _target = null;
            return false;
        }
        rig.Stick(0f, 0f);
        if (target != _target || target.Health < _targetHealth) (_target, _onTarget, _targetHealth) = (target, 0f, target.Health);
        _onTarget += MissionRig.Dt;
        if (_onTarget > 8f) _givenUp.Add(target);   // out of the gun's reach whatever the sight line says

        if (rig.Gun is { currentammo: 0, Reloading: false } gun)
        {
            Trigger(false);
            if (gun.magazines > 0)
            {
                Reload(true);
                return true;
            }
            return OutOfRounds(best, aim);
        }
        // Bursts of a quarter second; each starts level on the target, so the recoil does not walk the aim away.
        bool burst = _onTarget % 0.5f < 0.25f;
        if (burst && !_firing) AimAt(aim);
        Trigger(burst);
        ShotsHeld++;
        return true;
    }

    private const float KnifeReach = 1.6f;
    private float _lastStab = -10f;
    private bool _switched;

    /// <summary>
    /// The gun is empty with nothing left to load: the other gun once (F); the knife (V) on a hostile at arm's
    /// length; otherwise on with the walk.
    /// </summary>
    private bool OutOfRounds(float distance, Vector3 aim)
    {
        if (!_switched)
        {
            _switched = true;
            rig.Tap(KeyCode.F);
            return true;
        }
        if (distance > KnifeReach) return false;
        rig.Stick(0f, 0f);
        Face(aim - rig.Player.Transform.Position, always: true);
        if (rig.Engine.Time.Time - _lastStab > 0.7f)
        {
            _lastStab = rig.Engine.Time.Time;
            rig.Tap(KeyCode.V);
        }
        return true;
    }

    private bool _firing, _reloading;

    // The touch kit counts every press as one more finger on the control, so each is pressed once and let go once.
    private void Trigger(bool down) => Hold(ref _firing, down, () => rig.Input.PressButton(TouchInput.Fire1), () => rig.Input.ReleaseButton(TouchInput.Fire1));

    private void Reload(bool down) => Hold(ref _reloading, down, () => rig.Input.PressKey(KeyCode.R), () => rig.Input.ReleaseKey(KeyCode.R));

    private static void Hold(ref bool held, bool down, Action press, Action release)
    {
        if (held == down) return;
        held = down;
        (down ? press : release)();
    }

    /// <summary>Heights up a hostile's body to aim at, from the chest down to a crawler's back.</summary>
    private static readonly float[] AimHeights = [1.2f, 0.8f, 0.4f, 0.15f];

    /// <summary>
    /// The first point of <paramref name="enemy"/>'s body the gun has a clear line to, or null: the line runs
    /// from the muzzle through what the gun's shots hit, so a wreck or a wall that stops a bullet hides a hostile.
    /// </summary>
    private Vector3? VisiblePoint(Vector3 eye, EnemyHealth enemy)
    {
        var gun = rig.Gun;
        var from = gun?.muzzlePos?.Position ?? eye;
        var mask = gun?.enemylayer ?? LayerMask.Everything;
        foreach (float h in AimHeights)
        {
            var at = enemy.Transform.Position + Vector3.UnitY * h;
            var dir = at - from;
            // A little past the point, to meet the body of one that crouches or crawls below it.
            if (rig.Engine.Physics.Raycast(from, Vector3.Normalize(dir), out var hit, dir.Length() + 0.6f, mask)
                && hit.Collider.GameObject.GetComponentInParent<EnemyHealth>(includeInactive: true) == enemy) return hit.Point;
        }
        return null;
    }

    /// <summary>Turns the body to face <paramref name="point"/> and pitches the camera (and the gun with it) onto it.</summary>
    private void AimAt(Vector3 point)
    {
        var p = rig.Player;
        _sinceTurn = 1f;
        Face(point - p.Transform.Position, always: true);
        if (p.rbfps is not { cam: { } cam } body) return;
        var to = point - cam.Position;
        float pitch = -MathF.Atan2(to.Y, Flat(to).Length()) * 180f / MathF.PI;
        body.mouseLook.m_CameraTargetRot = Rotation.Euler(pitch, 0f, 0f);
        cam.LocalRotation = body.mouseLook.m_CameraTargetRot;
    }

    private void Walk()
    {
        var marker = Objective.CurObjective;
        if (marker is null || !marker.ActiveInHierarchy)
        {
            rig.Stick(0f, 0f);   // the next objective is not out yet
            return;
        }
        var goal = marker.Transform.Position;
        var feet = Feet();
        if (_goal is not { } g || Vector3.Distance(g, goal) > 0.5f || _stalled > 1.5f) Plan(feet, goal);
        while (_corner < _path.Corners.Count && Flat(_path.Corners[_corner] - feet).Length() < 0.35f) _corner++;
        if (_corner >= _path.Corners.Count)
        {
            rig.Stick(0f, 0f);
            return;
        }
        // Turn to the next corner and walk forward with the stick, pushing doors open as a player does.
        var to = Flat(_path.Corners[_corner] - feet);
        Face(to);
        // Held up: sidestep, to alternate sides on each re-plan, round a leaf that has swung across the way.
        rig.Stick(_stalled > 0.8f ? (_replans % 2 == 0 ? 0.8f : -0.8f) : 0f, _stalled > 0.8f ? 0.3f : 1f);
        if (_stalled > 0.4f) ShoulderDoor(feet, Vector3.Normalize(to));

        // Progress is the body's own travel: the walk surface's nearest point can jump between two floors'
        // edges while the body stands pressed against a jamb.
        var body = Flat(rig.Player.Transform.Position);
        if (Vector3.Distance(body, _lastProgressAt) > 0.5f)
        {
            _lastProgressAt = body;
            _stalled = 0f;
        }
        else _stalled += MissionRig.Dt;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>Held up at a closed door: shoves the nearest leaf ahead open along the walk.</summary>
    private void ShoulderDoor(Vector3 feet, Vector3 along)
    {
        var doors = rig.Level?.Transform.Find("Doors");
        if (doors is null) return;
        Rigidbody? nearest = null;
        float best = 2.2f;
        foreach (var leaf in doors.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            var d = Flat(leaf.Transform.Position - feet);
            if (d.Length() < best && Vector3.Dot(d, along) > -0.3f) (nearest, best) = (leaf, d.Length());
        }
        if (nearest is not null) nearest.AddForce(Vector3.Normalize(Flat(nearest.Transform.Position - feet) + along) * 40f, ForceMode.Impulse);
    }

    private float _sinceTurn;

    /// <summary>Turns the body toward <paramref name="direction"/> when it is off by more than a few degrees; a turn holds the legs for a moment, so not every frame.</summary>
    private void Face(Vector3 direction, bool always = false)
    {
        _sinceTurn += MissionRig.Dt;
        var flat = Flat(direction);
        if (flat.LengthSquared() < 1e-6f) return;
        var forward = Flat(rig.Player.Transform.Forward);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(flat)), -1f, 1f)) * 180f / MathF.PI;
        if (!always && (off < 6f || _sinceTurn < 0.3f)) return;
        _sinceTurn = 0f;
        rig.Player.rbfps?.ChangeRotation(Rotation.LookRotation(Vector3.Normalize(flat)));
    }

    private int _replans;

    private void Plan(Vector3 feet, Vector3 goal)
    {
        if (_stalled > 1.5f) _replans++;
        _goal = goal;
        _corner = 0;
        _stalled = 0f;
        _lastProgressAt = Flat(rig.Player.Transform.Position);
        var floor = rig.Engine.Navigation.SamplePosition(goal - Vector3.UnitY, 3f, out var hit) ? hit.Position : goal;
        if (!rig.Engine.Navigation.CalculatePath(feet, floor, _path)) _path = new NavPath();
    }

    private Vector3 Feet()
    {
        var at = rig.Player.Transform.Position - Vector3.UnitY;
        return rig.Engine.Navigation.SamplePosition(at, 2f, out var hit) ? hit.Position : at;
    }
}
