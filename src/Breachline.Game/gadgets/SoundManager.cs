using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// Footstep and ambient sounds: <see cref="PlaySound"/> plays a random clip and makes noise of
/// <see cref="soundRange"/>; with <see cref="PlayNearPlayer"/> the preset clip plays once, silently to hostiles,
/// the first time <see cref="player"/> comes within 4 units.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const float NearDistance = 4f;

    public AudioSource? aud;
    public SoundCamshakeRadius? soundcam;
    public List<AudioClip> clips = new();
    public float soundRange = 2f;
    public bool PlayNearPlayer;
    public Player? player;
    public bool soundPlayed;

    protected override void Awake()
    {
        aud ??= GetComponent<AudioSource>();
        soundcam ??= GetComponent<SoundCamshakeRadius>();
    }

    protected override void Start()
    {
        if (PlayNearPlayer && player is null) Engine.Log.Error($"{this}: PlayNearPlayer is set but no player is");
    }

    public void PlaySound()
    {
        if (aud is not null && clips.Count > 0)
        {
            aud.Clip = clips[Random.Range(0, clips.Count)];
            aud.Play();
        }
        soundcam?.SoundAlert(soundRange);
    }

    protected override void Update()
    {
        if (!PlayNearPlayer || soundPlayed || player is null) return;
        if ((Transform.Position - player.Transform.Position).LengthSquared() >= NearDistance * NearDistance) return;
        soundPlayed = true;
        aud?.Play();
    }
}
