namespace Breachline.Platform;

/// <summary>Rigid-body physics of one engine instance (placeholder until the Jitter2 facade lands).</summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly Engine _engine;

    public PhysicsWorld(Engine engine) => _engine = engine;
}
