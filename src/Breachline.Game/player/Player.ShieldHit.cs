namespace Breachline.Game.Players;

/// <summary>A hostile bullet on the raised riot shield. Owns nothing; wears <see cref="ShieldHp"/>.</summary>
public sealed partial class Player
{
    /// <summary>A short jolt of the own shaker; the shield loses one point per bullet.</summary>
    public void RiotShieldHit()
    {
        camshake?.ShakeOnce(1f, 3f, 0f, 0.5f);
        ShieldHp -= 1f;
    }
}
