namespace Breachline.Platform;

/// <summary>How a voice sounds this frame: gain 0 to 1, pan −1 (left) to 1 (right), and pitch.</summary>
public readonly record struct VoiceMix(float Volume, float Pan, float Pitch);

/// <summary>Where sound goes: the desktop plays it through the sound card, headless runs drop it.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and returns a handle for the calls below.</summary>
    int Start(AudioClip clip, VoiceMix mix, bool loop);

    void Update(int voice, VoiceMix mix);

    void Stop(int voice);
}

/// <summary>Plays nothing; the engine still keeps time of every voice.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;

    public int Start(AudioClip clip, VoiceMix mix, bool loop) => ++_next;
    public void Update(int voice, VoiceMix mix) { }
    public void Stop(int voice) { }
}
