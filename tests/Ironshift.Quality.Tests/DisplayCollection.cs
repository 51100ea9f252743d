namespace Ironshift.Quality.Tests;

/// <summary>The window tests of this project share one display of its own (see <see cref="VirtualDisplay"/>).</summary>
[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay> { }
