/*
 * Checks how AudioManager turns its list of Sound records into audio sources and plays or stops
 * them by name. Most tests go through the Manager helper, which fills the list on an inactive
 * object and then activates it, after which each record holds its own source. The last test
 * instead loads a scene from a temporary content folder, to cover the binding of clip, group and
 * volume from JSON. No test waits for playback; they read the source's state straight after the
 * call.
 */
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Common;

public class AudioManagerTests
{
    /// <summary>
    /// Shorthand for tests that expect no wrong names: engine exceptions are on, so an unexpected
    /// error fails the test.
    /// </summary>
    private static (Engine, AudioManager) Manager(params Sound[] sounds) => Manager(true, sounds);

    /// <param name="throws">Off: the shipped game's engine, where a wrong name logs once and goes on.</param>
    private static (Engine, AudioManager) Manager(bool throws, params Sound[] sounds)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), ThrowExceptions = throws, Seed = 3 });
        var go = engine.CreateObject("audio");
        // The object stays inactive until the records and the group are set, because activation is
        // when the sources are built from them. Adding the component to an active object would
        // start it with an empty list.
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        m.sounds.AddRange(sounds);
        m.mixerGroup = engine.Audio.GetGroup("SFX");
        go.SetActive(true);
        return (engine, m);
    }

    /// <summary>
    /// Silent mono clip at 100 samples a second, so 0.3 s is 30 samples.
    /// </summary>
    private static AudioClip Clip(float seconds = 1f) => new("c", new float[(int)(seconds * 100)], 100, 1);

    [Fact]
    public void Every_sound_gets_its_own_quiet_source_routed_to_the_group()
    {
        var (engine, m) = Manager(
            new Sound { name = "heli", clip = Clip(), loop = true },
            new Sound { name = "swish", clip = Clip() });
        var sources = m.GameObject.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        // Sources come in the order of the records, which lets the tests pair them by index.
        Assert.Equal([true, false], sources.Select(s => s.Loop));
        Assert.All(sources, s => Assert.Same(engine.Audio.GetGroup("SFX"), s.OutputAudioMixerGroup));
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.Same(sources[0], m.sounds[0].source);
    }

    [Fact]
    public void Play_varies_volume_and_pitch_within_half_the_variance_either_way()
    {
        // The variance is a fraction of the base value, half of it either way: volume 0.5 * (1 ±
        // 0.2) gives 0.4 to 0.6, and pitch 2 * (1 ± 0.1) gives 1.8 to 2.2.
        var (_, m) = Manager(new Sound { name = "shot", clip = Clip(), volume = 0.5f, volumeVariance = 0.4f, pitch = 2f, pitchVariance = 0.2f });
        var src = m.sounds[0].source!;
        var volumes = new List<float>();
        var pitches = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            m.Play("shot");
            volumes.Add(src.Volume);
            pitches.Add(src.Pitch);
        }
        Assert.True(src.IsPlaying);
        Assert.All(volumes, v => Assert.InRange(v, 0.4f - 1e-5f, 0.6f + 1e-5f));
        Assert.All(pitches, p => Assert.InRange(p, 1.8f - 1e-5f, 2.2f + 1e-5f));
        // A constant volume would pass the range check above, so the 200 draws must also cover
        // more than 0.15 of the 0.2 wide range.
        Assert.True(volumes.Max() - volumes.Min() > 0.15f, "volumes should spread over the range");
        Assert.True(pitches.Max() - pitches.Min() > 0.3f, "pitches should spread over the range");
    }

    [Fact]
    public void The_first_sound_of_a_name_plays_and_stop_stops_it()
    {
        // Two records share a name; the lookup takes the earlier one and leaves the second silent.
        var (_, m) = Manager(new Sound { name = "Ambience", clip = Clip(), loop = true }, new Sound { name = "Ambience", clip = Clip() });
        m.Play("Ambience");
        Assert.True(m.sounds[0].source!.IsPlaying);
        Assert.False(m.sounds[1].source!.IsPlaying);
        m.Stop("Ambience");
        Assert.False(m.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void An_unknown_name_warns_once_and_does_nothing_else()
    {
        var (engine, m) = Manager(false, new Sound { name = "heli", clip = Clip() });
        m.Play("heliCrash");
        m.Stop("heliCrash");
        m.Play("heliCrash");
        // Three calls with the same wrong name, across both Play and Stop, leave a single warning.
        Assert.Equal(1, engine.Log.Recent.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("heliCrash")));
        Assert.False(m.sounds[0].source!.IsPlaying);
        Assert.Equal(0, engine.Audio.VoiceCount);
    }

    [Fact]
    public void Sounds_bind_from_scene_data_by_clip_path_and_group_name()
    {
        // A fresh folder name for each run keeps parallel or repeated runs from reading each
        // other's files.
        var root = Path.Combine(Path.GetTempPath(), "breachline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "swish.wav"), Wav.Write16(Clip(0.3f)));
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"), """
            { "objects": [ { "name": "audio", "components": [ { "type": "AudioManager", "mixerGroup": "Music",
                "sounds": [ { "name": "swish", "clip": "swish", "volume": 0.7, "loop": false } ] } ] } ] }
            """);
        // The game's assembly is listed so that the type name "AudioManager" in the scene can be
        // resolved to the component.
        var engine = new Engine(new EngineOptions { ContentRoot = root, ThrowExceptions = true, ComponentAssemblies = [typeof(AudioManager).Assembly] });
        engine.Scenes.LoadSceneNow("S");
        var m = engine.FindObjectOfType<AudioManager>()!;
        Assert.Equal(0.3f, m.sounds[0].clip!.Length, 3);
        Assert.Equal("Music", m.mixerGroup!.Name);
        m.Play("swish");
        // The record sets no variance, so the volume must come out as the plain 0.7.
        Assert.Equal(0.7f, m.sounds[0].source!.Volume, 5);
    }
}
