using BenchmarkDotNet.Attributes;
using Ironshift.Engine.Audio;

namespace Ironshift.Benchmarks;

/// <summary>
/// The busiest frame of <see cref="EnemyBenchmarks"/> with its sound mixed, as a run with a sound
/// device or --audio-out mixes it: every traffic engine, the drone, footfalls, shots, the city and the
/// music's layers. The mix goes nowhere, so what is measured is the mixing and the game's sound rules.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    sealed class Nowhere : IAudioSink
    {
        public void Write(ReadOnlySpan<short> frames) { }
        public void Dispose() { }
    }

    readonly EnemyBenchmarks busy = new();
    MixingBackend mix = null!;

    [GlobalSetup]
    public void Setup()
    {
        busy.Setup();
        mix = new MixingBackend(new Nowhere());
        busy.Runtime.Service<AudioSystem>().SetBackend(mix);
        for (int i = 0; i < 120; i++) busy.Frame();
        Console.WriteLine($"// {mix.mixer.activeVoices} voices playing");
    }

    [Benchmark]
    public void Frame() => busy.Frame();

    [GlobalCleanup]
    public void Cleanup() => busy.Cleanup();
}
