using Ironshift.Engine;

namespace Ironshift.Engine.Tests;

/// <summary>A runtime with one scene built by the test, stepped at a fixed 1/60 s.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public Runtime Rt { get; }

    public TestWorld(Action<Scene>? build = null, string? dataDir = null, int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = dataDir, Seed = seed });
        Rt.Scenes.AddExtra("Test", s => build?.Invoke(s));
        Rt.Scenes.LoadImmediately("Test");
    }

    public Scene Scene => Rt.Scenes.ActiveScene;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Frame);
    }

    /// <summary>Steps until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => Rt.Dispose();
}

/// <summary>A folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironshift-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
