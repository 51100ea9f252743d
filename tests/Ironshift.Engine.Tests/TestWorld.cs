using Ironshift.Engine;

namespace Ironshift.Engine.Tests;

/// <summary>The harness on one scene built by the test.</summary>
public sealed class TestWorld : Harness
{
    public TestWorld(Action<Scene>? build = null, string? dataDir = null, int seed = DefaultSeed) : base(seed, dataDir) => LoadScene("Test", build);

    public Scene Scene => ActiveScene;
}
