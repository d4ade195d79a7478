using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The hostiles' own seeded random stream, one per engine: their rolls (timer periods, patrol points, looks)
/// repeat run after run without shifting the draws of the rest of the game.
/// </summary>
public sealed class HostileRandom
{
    private readonly Rng _rng;

    private HostileRandom(int seed) => _rng = new Rng(seed);

    public static Rng Of(Engine engine)
    {
        var r = engine.Services.Get<HostileRandom>();
        if (r is null) engine.Services.Set(r = new HostileRandom(unchecked(engine.Options.Seed * 7919 + 0x4E5)));
        return r._rng;
    }
}
