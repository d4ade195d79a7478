using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// Mirrors the owner's avatar animator values the other devices pose the body from: the walk ("moveX",
/// "moveY"), the look ("chestLook"), the lean, "InAir" and "Reviving". Sits beside the player object's view.
/// </summary>
public sealed class AvatarAnimatorSync : Behaviour, INetworkObserved
{
    public Animator? animator;

    private NetworkView? _view;

    protected override void Awake() => _view = GetComponent<NetworkView>();

    public void WriteState(StateWriter writer)
    {
        var a = animator;
        writer.Write(a?.GetFloat("moveX") ?? 0f);
        writer.Write(a?.GetFloat("moveY") ?? 0f);
        writer.Write(a?.GetFloat("chestLook") ?? 0.5f);
        writer.Write(a?.GetFloat("lean") ?? 0f);
        byte flags = 0;
        if (a is not null && a.GetBool("InAir")) flags |= 1;
        if (a is not null && a.GetBool("Reviving")) flags |= 2;
        writer.Write(flags);
    }

    public void ReadState(StateReader reader, double sentAt)
    {
        float moveX = reader.ReadFloat(), moveY = reader.ReadFloat(), look = reader.ReadFloat(), lean = reader.ReadFloat();
        byte flags = reader.ReadByte();
        if (!reader.Ok || animator is not { } a || _view is { IsMine: true }) return;
        // A peer's values are clamped to what a body can show; anything not a number is dropped.
        if (!float.IsFinite(moveX) || !float.IsFinite(moveY) || !float.IsFinite(look) || !float.IsFinite(lean)) return;
        a.SetFloat("moveX", Math.Clamp(moveX, -2f, 2f));
        a.SetFloat("moveY", Math.Clamp(moveY, -2f, 2f));
        a.SetFloat("chestLook", Math.Clamp(look, 0f, 1f));
        a.SetFloat("lean", Math.Clamp(lean, -1f, 1f));
        a.SetBool("InAir", (flags & 1) != 0);
        a.SetBool("Reviving", (flags & 2) != 0);
    }
}
