using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>The offline squad-mate.</summary>
public sealed partial class AllyAI : Behaviour
{
    /// <summary>The player it follows and takes orders from.</summary>
    public GameObject? player;

    /// <summary>Moves the squad-mate to a point at once.</summary>
    public void Teleport(Vector3 position)
    {
        if (GetComponent<NavMeshAgent>() is { } agent) agent.Warp(position);
        else Transform.Position = position;
    }
}
