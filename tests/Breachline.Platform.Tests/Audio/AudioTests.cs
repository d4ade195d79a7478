/*
 * Tests sound sources, mixing, voices and WAV files without a sound card. Setup plugs a
 * RecordingBackend into the engine, so a test can play a source, step time and look at which
 * voices the engine has started and not yet stopped. Mixing is checked by asking the audio system
 * for a source's volume and pan directly, with no voice playing. The WAV tests go through bytes in
 * memory, and the clip test reads a file from a scratch content folder.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Audio;

/// <summary>Records what the engine asks of the sound card.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Holds only the voices sounding now, keyed by the number that Start returned: Stop removes
    /// the entry, so an empty table means silence.
    /// </summary>
    public readonly Dictionary<int, (AudioClip Clip, VoiceMix Mix, bool Loop)> Playing = new();
    private int _next;

    public int Start(AudioClip clip, VoiceMix mix, bool loop)
    {
        // The counter goes up before use, so voice numbers begin at 1 and are not reused.
        Playing[++_next] = (clip, mix, loop);
        return _next;
    }

    /// <summary>
    /// Reading the entry first makes an update to a stopped or unknown voice throw instead of
    /// adding it back.
    /// </summary>
    public void Update(int voice, VoiceMix mix) => Playing[voice] = Playing[voice] with { Mix = mix };
    public void Stop(int voice) => Assert.True(Playing.Remove(voice), $"voice {voice} stopped twice or never started");
}

public class AudioTests
{
    /// <summary>
    /// All samples are zero, as these tests depend on length and not on content: 0.5 s at 1000
    /// samples a second gives 500 samples.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 1000) => new("tone", new float[(int)(seconds * rate)], rate, 1);

    /// <summary>
    /// Both objects stay where they are created, and the source is handed over before it has
    /// played, so tests may still change its settings.
    /// </summary>
    private static (Engine, RecordingBackend, AudioSource) Setup(float clipSeconds = 1f)
    {
        var engine = TestEngines.Create();
        var backend = new RecordingBackend();
        engine.Audio.Backend = backend;
        engine.CreateObject("ears").AddComponent<AudioListener>();
        var src = engine.CreateObject("src").AddComponent<AudioSource>();
        src.Clip = Tone(clipSeconds);
        return (engine, backend, src);
    }

    /// <summary>
    /// The distances run from a minimum of 1 to a maximum of 10. Linear falls evenly between them:
    /// (10 - 5.5) / 9 = 0.5. Logarithmic is minimum over distance: 1 / 4 = 0.25, and beyond the
    /// maximum it stays at 1 / 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioRolloffMode.Linear, 1f)]
    [InlineData(1f, AudioRolloffMode.Linear, 1f)]
    [InlineData(5.5f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(10f, AudioRolloffMode.Linear, 0f)]
    [InlineData(50f, AudioRolloffMode.Linear, 0f)]
    [InlineData(4f, AudioRolloffMode.Logarithmic, 0.25f)]
    [InlineData(50f, AudioRolloffMode.Logarithmic, 0.1f)]   // holds its value past the max distance
    public void Sound_fades_with_distance(float distance, AudioRolloffMode mode, float gain)
    {
        Assert.Equal(gain, AudioSystem.Attenuation(distance, 1f, 10f, mode), 4);
    }

    [Fact]
    public void A_positioned_source_pans_to_the_listener_side_it_is_on()
    {
        var (engine, _, src) = Setup();
        src.SpatialBlend = 1f;
        src.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(1f, engine.Audio.Mix(src).Pan, 3);
        engine.Audio.Listener!.Transform.EulerAngles = new Vector3(0, 180, 0); // turned around
        Assert.Equal(-1f, engine.Audio.Mix(src).Pan, 3);
        // With no spatial blend the position stops counting: the source is still 3 away, yet it is
        // centred and at full volume.
        src.SpatialBlend = 0f;
        var flat = engine.Audio.Mix(src);
        Assert.Equal(0f, flat.Pan);
        Assert.Equal(1f, flat.Volume);
    }

    [Fact]
    public void Mixer_groups_multiply_down_to_the_master()
    {
        var (engine, _, src) = Setup();
        var sfx = engine.Audio.GetGroup("SFX");
        Assert.Same(sfx, engine.Audio.GetGroup("SFX"));
        src.OutputAudioMixerGroup = sfx;
        src.Volume = 0.8f;
        sfx.Volume = 0.5f;
        engine.Audio.Master.Volume = 0.5f;
        // Source, group and master multiply: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, engine.Audio.Mix(src).Volume, 4);
        sfx.Mute = true;
        Assert.Equal(0f, engine.Audio.Mix(src).Volume);
    }

    [Fact]
    public void A_voice_ends_after_its_clip_at_its_pitch_and_a_loop_goes_on()
    {
        var (engine, backend, src) = Setup(clipSeconds: 1f);
        // At double pitch the 1 s clip lasts 0.5 s, so it is still playing after 0.4 s and over
        // after 0.6 s.
        src.Pitch = 2f;
        src.Play();
        Assert.True(src.IsPlaying);
        engine.StepSeconds(0.4f);
        Assert.True(src.IsPlaying);
        engine.StepSeconds(0.2f);
        Assert.False(src.IsPlaying);
        // The engine must tell the backend to stop a voice that has run out; otherwise it would
        // stay in the table.
        Assert.Empty(backend.Playing);

        src.Loop = true;
        src.Play();
        engine.StepSeconds(3f);
        Assert.True(src.IsPlaying);
        Assert.True(backend.Playing.Single().Value.Loop);
    }

    [Fact]
    public void One_shots_overlap_and_stop_and_switching_off_silence_them_all()
    {
        var (engine, backend, src) = Setup();
        src.Play();
        src.Play(); // restarts: still one main voice
        src.PlayOneShot(Tone(0.5f), 0.5f);
        Assert.Equal(2, backend.Playing.Count);
        // The source's own volume is untouched, so the one-shot's scale of 0.5 reaches the backend
        // unchanged.
        Assert.Contains(backend.Playing.Values, v => v.Mix.Volume == 0.5f);
        src.Stop();
        Assert.Empty(backend.Playing);

        src.Play();
        src.PlayOneShot(Tone(0.5f));
        src.GameObject.SetActive(false);
        Assert.Empty(backend.Playing);
        src.Play(); // an inactive source plays nothing
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_enabled()
    {
        var engine = TestEngines.Create();
        var go = engine.CreateObject("amb");
        // The object is switched off first so that the clip is in place when the source becomes
        // enabled, which is the moment that starts it.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = Tone(1);
        go.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The 200 samples are interleaved, so two channels give 100 frames. The sine peaks at 0.8 to
    /// stay clear of clipping, and the tolerance of 0.0001 is a few times the 16-bit step of about
    /// 0.00003.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wav_files_round_trip_through_sixteen_bits(int channels)
    {
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();
        var clip = new AudioClip("t", samples, 22050, channels);
        var back = Wav.Read(Wav.Write16(clip), "t");
        Assert.Equal((22050, channels, 200 / channels), (back.SampleRate, back.Channels, back.Frames));
        for (int i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - back.Samples[i]) < 1e-4f);
    }

    /// <summary>
    /// The first two entries break the file's structure, by a wrong opening tag and by a data chunk
    /// with no fmt chunk. The others are well-formed files that declare an encoding or channel
    /// count the reader refuses.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a WAVE" },
        { "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8.ToArray(), "missing fmt" },
        { Header(format: 2, channels: 1, bits: 4), "not supported" },
        { Header(format: 1, channels: 6, bits: 16), "not supported" },
    };

    /// <summary>
    /// Starts from a valid file and overwrites three 16-bit fields in place. The offsets 20, 22 and
    /// 34 hold only while Wav.Write16 puts the fmt chunk straight after the 12-byte RIFF header.
    /// </summary>
    private static byte[] Header(int format, int channels, int bits)
    {
        var clip = new AudioClip("x", new float[4], 8000, 1);
        var b = Wav.Write16(clip);
        BitConverter.GetBytes((short)format).CopyTo(b, 20);
        BitConverter.GetBytes((short)channels).CopyTo(b, 22);
        BitConverter.GetBytes((short)bits).CopyTo(b, 34);
        return b;
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void Unreadable_wav_files_are_refused_with_a_reason(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Wav.Read(data, "bad"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Clips_load_by_content_path_and_a_missing_one_warns()
    {
        var root = TestEngines.ScratchFolder();
        Directory.CreateDirectory(Path.Combine(root, "sounds", "guns"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "guns", "shot.wav"), Wav.Write16(Tone(0.25f, 8000)));
        // Throwing is switched off because the missing clip is meant to give a warning and null.
        var engine = TestEngines.Create(root, throws: false);
        var clip = engine.Audio.GetClip("guns/shot");
        Assert.Equal(0.25f, clip!.Length, 3);
        // A second request returns the clip already loaded, not a new copy.
        Assert.Same(clip, engine.Audio.GetClip("guns/shot"));
        Assert.Null(engine.Audio.GetClip("guns/none"));
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("sounds/guns/none.wav"));
    }
}
