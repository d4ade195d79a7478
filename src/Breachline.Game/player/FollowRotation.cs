using Breachline.Platform;

namespace Breachline.Game;

/// <summary>The camera holder: follows the camera bone of the gun and knife animations.</summary>
public sealed partial class FollowRotation : Behaviour
{
    public GameObject? followObject;
    public List<GameObject> FollowCams = new();

    /// <summary>Follows the camera bone of gun <paramref name="i"/>.</summary>
    public void SwitchCam(int i)
    {
        if (i >= 0 && i < FollowCams.Count) followObject = FollowCams[i];
    }
}
