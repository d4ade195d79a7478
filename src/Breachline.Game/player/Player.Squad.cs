using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Orders to the squad-mate: the command box, the hand signal, the aim ray, the six orders and the ping each
/// sends to every player. Owns <see cref="Ally"/> and <see cref="CommandOpen"/>.
/// </summary>
public sealed partial class Player
{
    /// <summary>The squad-mate, found when it is placed at the level start.</summary>
    public AllyAI? Ally;

    /// <summary>The command box is shown.</summary>
    public bool CommandOpen;

    /// <summary>Key codes of the six commands, in the order they are tested.</summary>
    public static readonly KeyCode[] CommandKeys = [KeyCode.U, KeyCode.I, KeyCode.O, KeyCode.P, KeyCode.J, KeyCode.K];

    private static readonly string[] CommandOrders = [nameof(AllyMove), nameof(AllyWatch), nameof(AllyFollow), nameof(AllyPlaceBreach), nameof(AllyFlashbang), nameof(AllyStop)];
    private static readonly string[] HandSigns = ["HandsignPoint", "HandsignWatch", "HandsignFollow", "HandsignPoint", "HandsignPoint", "HandsignStop"];

    /// <summary>Seconds from the hand signal to the order, and until the gun is back.</summary>
    public const float OrderDelay = 0.2f, CommandHolster = 0.9f;

    /// <summary>How far the aim ray reaches, and the spot taken when it hits nothing.</summary>
    public const float AimReach = 20f, AimFallback = 10f;

    /// <summary>The frame's step: Y toggles the box; with the gun out and the hands free, a command key gives its order.</summary>
    private void SquadStep()
    {
        if (Input.GetKeyDown(KeyCode.Y)) OpenCommandBox();
        if (currentGun is not { ActiveSelf: true } || IsAction) return;
        for (int i = 0; i < CommandKeys.Length; i++)
        {
            if (!Input.GetKeyDown(CommandKeys[i])) continue;
            Command(i);
            return;
        }
    }

    public void OpenCommandBox()
    {
        CommandOpen = !CommandOpen;
        ShowCommands(CommandOpen);
    }

    private void ShowCommands(bool show)
    {
        if (manager is null) return;
        foreach (var c in manager.Commands) c?.SetActive(show);
    }

    /// <summary>Closes the box, holsters for 0.9 s, signals at once and gives the order 0.2 s later.</summary>
    public void Command(int i)
    {
        ShowCommands(false);
        CommandOpen = false;
        HolsterCommand(CommandHolster);
        if (i < 0 || i >= CommandOrders.Length) return;
        GadgetsAnim?.Play(HandSigns[i], 0, 0.01f);
        Schedule(CommandOrders[i], OrderDelay);
    }

    /// <summary>The aim ray from the camera: the hit, or the spot 10 units ahead.</summary>
    private bool Aim(out RaycastHit hit, out Vector3 fallback)
    {
        var t = (cam?.Transform ?? Transform);
        fallback = t.Position + AimFallback * t.Forward;
        return Physics.Raycast(t.Position, t.Forward, out hit, AimReach, AllSolids);
    }

    private Vector3 BodyPing => Transform.Position + new Vector3(0f, 1.2f, 0f);

    private void Ping(Vector3 pos, byte index) => playerGFX?.OpenNotificationUI(pos, index);

    private Vector3 Ground(Vector3 point, Vector3 normal) => manager?.RaycastEstimate(point, normal) ?? point;

    public void AllyMove()
    {
        if (Aim(out var hit, out var spot))
        {
            Ping(hit.Point, 0);
            if (Ally is null) return;
            // A door swings: its normal would push the ground estimate off it.
            var normal = hit.Collider.GetComponentInParent<HingeJoint>() is null ? hit.Normal : Vector3.Zero;
            Ally.Move(Ground(hit.Point, normal));
            return;
        }
        Ping(spot, 0);
        Ally?.Move(Ground(spot, Axes.Up));
    }

    public void AllyWatch()
    {
        var point = Aim(out var hit, out var spot) ? hit.Point : spot;
        Ping(point, 1);
        Ally?.WatchArea(point, 4f);
    }

    public void AllyFollow()
    {
        Ping(BodyPing, 2);
        Ally?.Follow();
    }

    public void AllyPlaceBreach()
    {
        if (!Aim(out var hit, out _))
        {
            Ally?.PlaceBreach(Vector3.Zero, Vector3.Zero);
            return;
        }
        var point = hit.Point + 0.02f * hit.Normal;
        Ping(point, 3);
        Ally?.PlaceBreach(point, hit.Normal);
    }

    public void AllyFlashbang()
    {
        if (Aim(out var hit, out var spot))
        {
            Ping(hit.Point, 4);
            Ally?.ThrowFlash(hit.Point, hit.Normal);
            return;
        }
        Ping(spot, 4);
        Ally?.ThrowFlash(spot, Axes.Up);
    }

    public void AllyStop()
    {
        Ping(BodyPing, 5);
        Ally?.Stop();
    }

    /// <summary>Brings the squad-mate beside the player at the level start; the spawn argument is not used.</summary>
    public void TeleportAI(GameObject? spawn)
    {
        Ally = MissionContext.Of(Engine).Ally ?? FindObjectOfType<AllyAI>();
        if (Ally is null) return;
        Ally.player = GameObject;
        Ally.Teleport(Transform.Position + 2f * Transform.Forward + Random.Range(-2f, 2f) * Transform.Right);
    }
}
