using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>A player's third-person avatar: hidden on its owner's device, the visible body on the others.</summary>
public sealed partial class PlayerGFX : Behaviour
{
    /// <summary>The owner is down (mirrored to every device).</summary>
    public bool Downed;
}
