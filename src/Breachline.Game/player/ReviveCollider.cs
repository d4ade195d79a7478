using Breachline.Game.Allies;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// A short-lived networked revive volume: during its two seconds it revives the first downed player (or
/// the squad-mate) its detector reports, at most once, then its owner removes it from the room.
/// </summary>
public sealed class ReviveCollider : Behaviour
{
    public const float Lifetime = 2f;

    public bool HasRevived;
    public DetectObstruction? PlayerDetect;
    public NetworkView? pv;
    public Player? p;
    public AllyAI? ally;

    protected override void Start()
    {
        pv ??= GetComponent<NetworkView>();
        Schedule(nameof(DestroyNow), Lifetime);
    }

    protected override void FixedUpdate()
    {
        if (HasRevived || PlayerDetect is not { Obstruction: true } detect || detect.Object.Count == 0) return;
        var first = detect.Object[0];
        if (!first.Exists()) return;
        p ??= first.GetComponentInParent<Player>(includeInactive: true);
        if (p is { Downed: true, Enabled: true })
        {
            p.Revive();
            HasRevived = true;
        }
        ally ??= first.GetComponentInParent<AllyAI>(includeInactive: true);
        if (ally is { Downed: true })
        {
            ally.Revive();
            HasRevived = true;
        }
    }

    public void DestroyNow()
    {
        if (pv is { IsMine: true, ViewId: not 0 }) Engine.Net.Destroy(pv);
        else if (pv is null) Engine.Destroy(GameObject);
    }
}
