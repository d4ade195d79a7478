using Breachline.Game.Common;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through Raylib's audio device: one loaded sound per clip, and aliases of it
/// for voices that overlap. Looping voices restart when their sound runs out.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipSounds
    {
        public Rl.Sound Source;
        public readonly List<Rl.Sound> Aliases = new();
        public readonly List<int> Owners = new(); // voice per alias slot, 0 when free (slot 0 is the source itself)
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipSounds Clip, int Slot, bool Loop)> _voices = new();
    private int _next;

    /// <summary>Opens the audio device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Rl.Raylib.InitAudioDevice();
        return Rl.Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public int Start(AudioClip clip, VoiceMix mix, bool loop)
    {
        var cs = Load(clip);
        int slot = FreeSlot(cs);
        int id = ++_next;
        cs.Owners[slot] = id;
        _voices[id] = (cs, slot, loop);
        var s = Sound(cs, slot);
        Apply(s, mix);
        Rl.Raylib.PlaySound(s);
        return id;
    }

    public void Update(int voice, VoiceMix mix)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        var s = Sound(v.Clip, v.Slot);
        Apply(s, mix);
        if (v.Loop && !Rl.Raylib.IsSoundPlaying(s)) Rl.Raylib.PlaySound(s);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Rl.Raylib.StopSound(Sound(v.Clip, v.Slot));
        v.Clip.Owners[v.Slot] = 0;
    }

    // Raylib's pan is the left channel's share: 1 is hard left, 0.5 the centre, 0 hard right.
    private static void Apply(Rl.Sound s, VoiceMix mix)
    {
        Rl.Raylib.SetSoundVolume(s, Math.Clamp(mix.Volume, 0f, 1f));
        Rl.Raylib.SetSoundPitch(s, Math.Clamp(mix.Pitch, 0.05f, 4f));
        Rl.Raylib.SetSoundPan(s, 0.5f - Math.Clamp(mix.Pan, -1f, 1f) * 0.5f);
    }

    private static Rl.Sound Sound(ClipSounds cs, int slot) => slot == 0 ? cs.Source : cs.Aliases[slot - 1];

    private static int FreeSlot(ClipSounds cs)
    {
        for (int i = 0; i < cs.Owners.Count; i++)
            if (cs.Owners[i] == 0) return i;
        cs.Aliases.Add(Rl.Raylib.LoadSoundAlias(cs.Source));
        cs.Owners.Add(0);
        return cs.Owners.Count - 1;
    }

    private ClipSounds Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var bytes = Wav.Write16(clip);
        var wave = Rl.Raylib.LoadWaveFromMemory(".wav", bytes);
        cs = new ClipSounds { Source = Rl.Raylib.LoadSoundFromWave(wave) };
        cs.Owners.Add(0);
        Rl.Raylib.UnloadWave(wave);
        return _clips[clip] = cs;
    }

    public void Dispose()
    {
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.Aliases) Rl.Raylib.UnloadSoundAlias(a);
            Rl.Raylib.UnloadSound(cs.Source);
        }
        _clips.Clear();
        Rl.Raylib.CloseAudioDevice();
    }
}
