using System.Numerics;

namespace Breachline.Game.Common;

/// <summary>
/// A hostile that reacts to a noise or a shot nearby: it is told the position to turn to or step toward.
/// Its collider's object or one above it carries the listener.
/// </summary>
public interface INoiseListener
{
    void LookAt(Vector3 position);
}
