using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>The scene's cap on shard groups: once more than <see cref="MaxRBs"/> were made recently, broken parts vanish without shards.</summary>
public sealed class DestructionManager : Behaviour
{
    public int MaxRBs = 30;

    /// <summary>Group roots made since the list was last emptied (half a second after each broken sub-mesh).</summary>
    public List<GameObject> RigidBodies = new();

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);
}
