/*
 * Checks sound at two levels by swapping the backend of AudioSystem. AudioTests mostly uses a
 * RecordingBackend that notes which voices are asked for and at what volume, while MixTests uses a
 * MixingBackend and measures the samples it renders into an AudioCapture or a WAV file. The
 * helpers set the backend before they load the scene, so sources that start on load already reach
 * it. Steps are a sixtieth of a second, and the expected lengths in samples are worked out from
 * that.
 */
using Ironshift.Engine.Audio;

namespace Ironshift.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Holds the voices playing now: Play adds one, SetVolume rewrites its volume and Stop removes
    /// it. It never ends a voice by itself, so an empty dictionary means the engine called Stop for
    /// each one.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<int, (string clip, float volume, bool loop)> voices = new();
        int next = 1;
        public bool hasDevice => true;
        /// <summary>
        /// Stores under the current number and returns it before counting on, so ids run 1, 2, 3
        /// and are not used again after a stop.
        /// </summary>
        public int Play(AudioClip clip, float volume, bool loop) { voices[next] = (clip.name, volume, loop); return next++; }
        /// <summary>
        /// A volume for a voice already stopped is ignored and does not bring it back.
        /// </summary>
        public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { volume = volume }; }
        public void Stop(int voice) => voices.Remove(voice);
        public void Update() { }
        public void Dispose() { }
    }

    static (Harness h, RecordingBackend b, AudioSource src, AudioListener ears) Setup()
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var b = new RecordingBackend();
        rt.Service<AudioSystem>().SetBackend(b);
        AudioSource src = null!; AudioListener ears = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            var cam = new SceneObject("Main Camera");
            ears = cam.Add<AudioListener>();
            s.Add(cam);
            var o = new SceneObject("Car");
            src = o.Add<AudioSource>(a => { a.clip = rt.Service<AudioSystem>().Clip("engine"); a.loop = true; a.volume = 0.8f; });
            s.Add(o);
        });
        rt.Scenes.LoadImmediately("T");
        return (h, b, src, ears);
    }

    [Fact]
    public void Disabling_the_listener_silences_every_source_and_enabling_it_restores_them()
    {
        var (h, b, src, ears) = Setup();
        // A one-shot gets a voice of its own beside the looping engine, which started on load
        // without a call to Play; hence two voices.
        src.PlayOneShot(h.Rt.Service<AudioSystem>().Clip("explosion"));
        h.Step();
        Assert.Equal(2, b.voices.Count);
        Assert.Contains(b.voices.Values, v => v.clip == "engine" && v.volume == 0.8f && v.loop);

        ears.enabled = false;
        h.Step();
        Assert.All(b.voices.Values, v => Assert.Equal(0f, v.volume));
        Assert.True(src.isPlaying); // silent, not stopped

        ears.enabled = true;
        h.Step();
        Assert.Contains(b.voices.Values, v => v.clip == "engine" && v.volume == 0.8f);
    }

    [Fact]
    public void Mute_silences_one_source_a_clip_ends_unless_looping_and_disabling_stops()
    {
        var (h, b, src, _) = Setup();
        src.mute = true;
        h.Step();
        Assert.Equal(0f, b.voices.Values.Single().volume);
        src.mute = false;
        src.loop = false;
        // Play has to replace the looping voice that began on load. If that one were left running,
        // the dictionary would not be empty after 40 steps, about 0.67 s.
        src.Play(); // 0.5 s engine clip
        h.Step(40);
        Assert.False(src.isPlaying);
        Assert.Empty(b.voices);

        src.loop = true;
        src.Play();
        // About 1.67 s, more than three lengths of the 0.5 s clip, so only looping keeps the
        // source playing.
        h.Step(100);
        Assert.True(src.isPlaying);
        // No step follows before the checks, so disabling must stop the voice at once and not on
        // the next frame.
        src.enabled = false;
        Assert.False(src.isPlaying);
        Assert.Empty(b.voices);
    }

    [Fact]
    public void Without_a_device_sources_keep_time_and_nothing_is_sent()
    {
        // No backend is set here, so the runtime's default one is tested, and it reports no
        // device.
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        AudioSource src = null!;
        rt.Scenes.AddExtra("T", s => { var o = new SceneObject("S"); src = o.Add<AudioSource>(a => a.clip = AudioSynth.Shot()); s.Add(o); });
        rt.Scenes.LoadImmediately("T");
        Assert.False(rt.Service<AudioSystem>().backend.hasDevice);
        h.StepBy(0.1f);
        Assert.True(src.isPlaying);
        // This brings the total to 0.4 s. The shot must still play at 0.1 s and be over by now,
        // timed by the engine alone.
        for (int i = 0; i < 3; i++) h.StepBy(0.1f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Wav_round_trip_keeps_samples_and_bad_files_are_named()
    {
        var clip = AudioSynth.Click();
        var back = AudioClip.FromWav("click", clip.ToWav());
        Assert.Equal(clip.samples, back.samples);
        Assert.Equal(clip.sampleRate, back.sampleRate);
        // The tags at the start are right and the rest is junk, so the reader has to fail further
        // in. The message must carry the path given as the third argument, since the clip name "x"
        // alone would not lead to the file.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", "RIFF____WAVEjunk"u8.ToArray(), "content/audio/x.wav"));
        Assert.Contains("content/audio/x.wav", e.Message);
    }
}

public class MixTests
{
    /// <summary>
    /// Runs build after the backend is set and the listener added, so what it creates is mixed from
    /// its first frame. The listener's object is returned for tests that turn or disable it.
    /// </summary>
    static (Harness h, AudioCapture cap, SceneObject ears) World(Action<Scene, AudioSystem> build)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var cap = new AudioCapture();
        var audio = rt.Service<AudioSystem>();
        audio.SetBackend(new MixingBackend(cap));
        SceneObject ears = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            ears = new SceneObject("Main Camera");
            ears.Add<AudioListener>();
            s.Add(ears);
            build(s, audio);
        });
        rt.Scenes.LoadImmediately("T");
        return (h, cap, ears);
    }

    /// <summary>
    /// A looping engine sound at a given place. With spatial false its position does not affect the
    /// mix.
    /// </summary>
    static AudioSource Loop(Scene s, AudioSystem audio, string name, System.Numerics.Vector3 at, bool spatial = true)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var src = o.Add<AudioSource>(a => { a.clip = audio.Clip("engine"); a.loop = true; a.spatial = spatial; });
        s.Add(o);
        return src;
    }

    [Fact]
    public void A_frame_renders_its_own_length_of_stereo_and_the_same_run_renders_the_same_samples()
    {
        short[] Run()
        {
            var (h, cap, _) = World((s, a) => Loop(s, a, "Car", new(3, 0, -4)));
            h.Rt.Service<AudioSystem>().PlayAt(AudioSynth.Explosion(), new(-5, 0, 0));
            h.Step(120);
            // 120 steps are two seconds, and the count must match exactly: frames of sound may not
            // be lost or added by rounding from step to step.
            Assert.Equal(2 * AudioMixer.Rate, cap.frames);
            return cap.samples.ToArray();
        }
        var first = Run();
        // Two silent runs would also be equal, so the first must hold some sound.
        Assert.Contains(first, x => x != 0);
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(-10f, 0f)] // to the left of a listener facing -Z
    [InlineData(10f, 0f)]
    [InlineData(0f, -10f)] // straight ahead: the middle
    public void A_sound_is_heard_from_the_side_it_is_on_and_quieter_farther_away(float x, float z)
    {
        var (h, cap, _) = World((s, a) => Loop(s, a, "Car", new(x, 0, z)));
        h.Step(30);
        // Measures each channel from the middle of the capture on, which leaves out the start of
        // the sound.
        double l = cap.Rms(0, cap.frames / 2), r = cap.Rms(1, cap.frames / 2);
        if (x < 0) Assert.True(l > 3 * r, $"left {l:0.0000}, right {r:0.0000}");
        else if (x > 0) Assert.True(r > 3 * l, $"left {l:0.0000}, right {r:0.0000}");
        else Assert.Equal(l, r, 3);

        var near = l + r;
        var car = h.Rt.Scenes.Find("Car")!;
        car.transform.position *= 4; // 40 m
        // Drops the samples heard at 10 m, so the next measurement holds only the sound from 40 m.
        cap.Clear();
        h.Step(30);
        // At four times the distance, loudness falling as one over distance would give near / 4,
        // which lies between these bounds.
        Assert.InRange(cap.Rms(0, cap.frames / 2) + cap.Rms(1, cap.frames / 2), near / 6, near / 2.5);
    }

    [Fact]
    public void Turning_round_moves_a_sound_to_the_other_side()
    {
        var (h, cap, ears) = World((s, a) => Loop(s, a, "Car", new(-8, 0, 0)));
        h.Step(20);
        Assert.True(cap.Rms(0, cap.frames / 2) > cap.Rms(1, cap.frames / 2));
        // Half a turn about the vertical axis makes the listener face +Z, so a source at -X passes
        // from its left to its right.
        ears.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        cap.Clear();
        h.Step(20);
        Assert.True(cap.Rms(1, cap.frames / 2) > 3 * cap.Rms(0, cap.frames / 2));
    }

    [Fact]
    public void Fifty_loud_sounds_at_once_never_reach_full_scale_and_disabling_the_listener_silences_both_channels_within_a_frame()
    {
        var (h, cap, ears) = World((s, a) =>
        {
            // The 40 loops use one clip and start together, so their peaks line up and add; the
            // ten explosions below make it fifty.
            for (int i = 0; i < 40; i++) Loop(s, a, "Car" + i, default, spatial: false);
        });
        var audio = h.Rt.Service<AudioSystem>();
        for (int i = 0; i < 10; i++) audio.PlayAt(AudioSynth.Explosion(), new(0, 0, -1));
        h.Step(30);
        // The lower bound shows that the mix stays loud and is not simply turned far down. The
        // extra 1 on the ceiling allows for rounding to whole sample values.
        Assert.InRange(cap.Peak(), 20000, (int)(AudioMixer.Ceiling * 32768) + 1);

        ears.GetComponent<AudioListener>()!.enabled = false;
        h.Step(); // the frame the sound goes glides down to silence
        cap.Clear();
        h.Step(10);
        Assert.Equal(0, cap.Peak());
    }

    [Fact]
    public void A_pitched_source_plays_its_clip_faster_and_ends_sooner()
    {
        var (h, cap, _) = World((s, a) => { });
        var o = new SceneObject("Blip");
        // At pitch 2 the half-second clip lasts 0.25 s, so it is over within the 18 steps.
        var src = o.Add<AudioSource>(a => { a.clip = AudioSynth.Engine(); a.pitch = 2f; }); // 0.5 s at pitch 1
        h.Rt.Scenes.ActiveScene.Add(o);
        h.Step(18); // 0.3 s
        Assert.False(src.isPlaying);
        Assert.True(cap.Rms(0, 0, AudioMixer.Rate / 5) > 0.01);
        // From 0.27 s on there must be pure silence, which leaves 0.02 s after the clip's end at
        // 0.25 s.
        Assert.Equal(0, cap.Peak(AudioMixer.Rate * 27 / 100));
    }

    [Fact]
    public void The_wav_file_is_16_bit_stereo_and_its_header_counts_every_frame()
    {
        // The random name keeps test runs on the same machine from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"ironshift-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var h = new Harness(new RuntimeOptions { Seed = 1 });
            var rt = h.Rt;
            rt.Service<AudioSystem>().SetBackend(new MixingBackend(new WavFileSink(path)));
            h.Step(90);
            // Disposing comes before reading, so that the sink has finished the file and the
            // header it leaves is the one checked.
            rt.Dispose();
            var clip = AudioClip.FromWav(path);
            Assert.Equal(2, clip.channels);
            Assert.Equal(AudioMixer.Rate, clip.sampleRate);
            // 90 steps are 1.5 s, hence three halves of the rate.
            Assert.Equal(AudioMixer.Rate * 3 / 2, clip.frameCount);
        }
        finally { File.Delete(path); }
    }
}
