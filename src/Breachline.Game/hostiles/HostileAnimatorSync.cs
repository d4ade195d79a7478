using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// Sends the hostile's walking flag from the master client to the other devices, so their figures walk when
/// the synchronised body moves and a charging Musk hurts on every device.
/// </summary>
public sealed class HostileAnimatorSync : Behaviour, INetworkObserved
{
    public Animator? animator;

    public void WriteState(StateWriter writer) => writer.Write(animator is { Enabled: true } a && a.GetBool("Walk"));

    public void ReadState(StateReader reader, double sentAt)
    {
        bool walk = reader.ReadBool();
        if (reader.Ok && animator is { Enabled: true } a) a.SetBool("Walk", walk);
    }
}
