using Ironshift.Engine.Audio;

namespace Ironshift.Engine.Tests.Audio;

public class AudioTests
{
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<int, (string clip, float volume, bool loop)> voices = new();
        int next = 1;
        public bool hasDevice => true;
        public int Play(AudioClip clip, float volume, bool loop) { voices[next] = (clip.name, volume, loop); return next++; }
        public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { volume = volume }; }
        public void Stop(int voice) => voices.Remove(voice);
        public void Update() { }
        public void Dispose() { }
    }

    static (Runtime rt, RecordingBackend b, AudioSource src, AudioListener ears) Setup()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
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
        return (rt, b, src, ears);
    }

    [Fact]
    public void Disabling_the_listener_silences_every_source_and_enabling_it_restores_them()
    {
        var (rt, b, src, ears) = Setup();
        src.PlayOneShot(rt.Service<AudioSystem>().Clip("explosion"));
        rt.Step(1 / 60f);
        Assert.Equal(2, b.voices.Count);
        Assert.Contains(b.voices.Values, v => v.clip == "engine" && v.volume == 0.8f && v.loop);

        ears.enabled = false;
        rt.Step(1 / 60f);
        Assert.All(b.voices.Values, v => Assert.Equal(0f, v.volume));
        Assert.True(src.isPlaying); // silent, not stopped

        ears.enabled = true;
        rt.Step(1 / 60f);
        Assert.Contains(b.voices.Values, v => v.clip == "engine" && v.volume == 0.8f);
    }

    [Fact]
    public void Mute_silences_one_source_a_clip_ends_unless_looping_and_disabling_stops()
    {
        var (rt, b, src, _) = Setup();
        src.mute = true;
        rt.Step(1 / 60f);
        Assert.Equal(0f, b.voices.Values.Single().volume);
        src.mute = false;
        src.loop = false;
        src.Play(); // 0.5 s engine clip
        for (int i = 0; i < 40; i++) rt.Step(1 / 60f);
        Assert.False(src.isPlaying);
        Assert.Empty(b.voices);

        src.loop = true;
        src.Play();
        for (int i = 0; i < 100; i++) rt.Step(1 / 60f);
        Assert.True(src.isPlaying);
        src.enabled = false;
        Assert.False(src.isPlaying);
        Assert.Empty(b.voices);
    }

    [Fact]
    public void Without_a_device_sources_keep_time_and_nothing_is_sent()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        AudioSource src = null!;
        rt.Scenes.AddExtra("T", s => { var o = new SceneObject("S"); src = o.Add<AudioSource>(a => a.clip = AudioSynth.Shot()); s.Add(o); });
        rt.Scenes.LoadImmediately("T");
        Assert.False(rt.Service<AudioSystem>().backend.hasDevice);
        rt.Step(0.1f);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 3; i++) rt.Step(0.1f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Wav_round_trip_keeps_samples_and_bad_files_are_named()
    {
        var clip = AudioSynth.Click();
        var back = AudioClip.FromWav("click", clip.ToWav());
        Assert.Equal(clip.samples, back.samples);
        Assert.Equal(clip.sampleRate, back.sampleRate);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", "RIFF____WAVEjunk"u8.ToArray(), "content/audio/x.wav"));
        Assert.Contains("content/audio/x.wav", e.Message);
    }
}
