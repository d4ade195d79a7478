using System.Numerics;

namespace Breachline.Game.NetPresence;

/// <summary>
/// The own avatar while its player watches a drone or minicam: whole and standing where the body is, so the
/// remote picture shows it, then back to the legs below the view. Owns <see cref="_standing"/>.
/// </summary>
public sealed partial class PlayerGFX
{
    /// <summary>Where the avatar stands under the body, before the own device moves it back out of the view.</summary>
    private Vector3 _standing;

    private void ShowOwnBody(bool whole)
    {
        if (GFXAnim is not null) GFXAnim.Transform.LocalPosition = whole ? _standing : OwnBodyOffset;
        if (Chest is not null) Chest.Transform.LocalScale = whole ? Vector3.One : Vector3.Zero;
    }
}
