using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The mission's singletons of one engine instance, in O(1): each registers when it wakes or is enabled and
/// leaves when it is disabled (see <see cref="MissionSlots"/>). Test rigs set them directly.
/// </summary>
public sealed class MissionContext
{
    private readonly MissionSlots _slots;

    private MissionContext(MissionSlots slots) => _slots = slots;

    /// <summary>The context of an engine instance.</summary>
    public static MissionContext Of(Engine engine)
    {
        var c = engine.Services.Get<MissionContext>();
        if (c is null) engine.Services.Set(c = new MissionContext(MissionSlots.Of(engine)));
        return c;
    }

    public Manager? Manager { get => _slots.Get<Manager>(); set => _slots.Set(value); }
    public LevelHolder? LevelHolder { get => _slots.Get<LevelHolder>(); set => _slots.Set(value); }
    public ObjectiveManager? Objective { get => _slots.Get<ObjectiveManager>(); set => _slots.Set(value); }

    /// <summary>The own player (offline, or the one this instance controls).</summary>
    public Player? LocalPlayer { get => _slots.Get<Player>(); set => _slots.Set(value); }

    /// <summary>The scene's effect pool.</summary>
    public SimplePool? Pool { get => _slots.Get<SimplePool>(); set => _slots.Set(value); }

    /// <summary>The sound manager that plays the mission's named sounds.</summary>
    public AudioManager? Audio { get => _slots.Get<AudioManager>(); set => _slots.Set(value); }

    /// <summary>The weapon HUD's sight dots.</summary>
    public CanvasHolder? Canvas { get => _slots.Get<CanvasHolder>(); set => _slots.Set(value); }

    /// <summary>The offline squad-mate, while its object is active.</summary>
    public AllyAI? Ally { get => _slots.Get<AllyAI>(); set => _slots.Set(value); }

    public NetViewObjectManager? ObjectManager { get => _slots.Get<NetViewObjectManager>(); set => _slots.Set(value); }
}
