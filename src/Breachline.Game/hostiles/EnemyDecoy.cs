using System.Numerics;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// A target dummy: a player's shot tips it over in a third of a second and tells the hostiles within 10 units
/// to look towards where the shot came from.
/// </summary>
public sealed class EnemyDecoy : Behaviour
{
    /// <summary>Carried for the scene; not read.</summary>
    public GameObject? decoy;
    public bool Shot;

    /// <summary>Degrees about the local x axis.</summary>
    public float rotation;

    /// <summary>Progress of the fall, 0 to 1.</summary>
    public float t;

    public const float AlertRadius = 10f, FallRate = 3f;

    private SoundCamshakeRadius? _noise;

    protected override void Start()
    {
        rotation = 0f;
        _noise = GetComponent<SoundCamshakeRadius>() ?? GameObject.AddComponent<SoundCamshakeRadius>();
    }

    /// <summary>A tracer hit it, flying from <paramref name="shotFrom"/>; each hit alerts, the fall runs once.</summary>
    public void GetShotFrom(Vector3 shotFrom)
    {
        Shot = true;
        _noise ??= GetComponent<SoundCamshakeRadius>() ?? GameObject.AddComponent<SoundCamshakeRadius>();
        _noise.SoundAlertPosition(AlertRadius, shotFrom);
    }

    protected override void Update()
    {
        if (!Shot) return;
        t += Time.DeltaTime * FallRate;
        rotation = 90f * Math.Clamp(t, 0f, 1f);
        Transform.LocalRotation = Rotation.Euler(rotation, 0f, 0f);
    }
}
