using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Sensing;

/// <summary>
/// A box-cast detector with a line-of-sight test: holds one target seen from <see cref="enemyHead"/>
/// inside either of two boxes. A hostile calls <see cref="BoxCast"/>; nothing calls it on its own.
/// </summary>
public sealed class DetectObsParent : Behaviour
{
    /// <summary>Each box is its object's world position, rotation and scale (full size).</summary>
    public GameObject? box1, box2;
    public EnemyHealth? Enemy;
    public bool Obstruction;
    public GameObject? Object;
    public LayerMask playerLayer;
    public Manager? m;

    /// <summary>World point the sight lines start from.</summary>
    public Vector3 enemyHead;

    /// <summary>Added to every target position before the sight test.</summary>
    public Vector3 offsetPlayer;

    private readonly Collider[] _found = new Collider[32];

    protected override void Start()
    {
        m = MissionContext.Of(Engine).Manager;
        Enemy = GameObject.GetComponentInParent<EnemyHealth>(includeInactive: true);
        offsetPlayer = Axes.Up * 0.7f;
    }

    public bool BoxCast()
    {
        var sightMask = m?.WallFloorOpaqueOnly ?? LayerMask.Nothing;
        if (Object is not null && !Object.Exists()) Drop();
        if (Object is not null)
        {
            if (!Physics.Linecast(enemyHead, Object.Transform.Position + offsetPlayer, sightMask) && Object.Layer == Layers.AliveDamage) return true;
            Drop();
        }
        return Cast(box1, sightMask) || Cast(box2, sightMask);
    }

    private bool Cast(GameObject? box, LayerMask sightMask)
    {
        if (box is null) return false;
        var t = box.Transform;
        int n = Physics.OverlapBoxNonAlloc(t.Position, t.LossyScale * 0.5f, t.Rotation, _found, playerLayer);
        for (int i = 0; i < n; i++)
        {
            var target = _found[i].GameObject;
            if (Physics.Linecast(enemyHead, target.Transform.Position + offsetPlayer, sightMask)) continue;
            Object = target;
            Obstruction = true;
            return true;
        }
        return false;
    }

    private void Drop()
    {
        Obstruction = false;
        Object = null;
    }
}
