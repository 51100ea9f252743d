/*
 * Checks the seeded random source for repeatability and for the bounds of its ranges. The bounds
 * are tested by drawing thousands of values, so they are sampled rather than proved.
 */
using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Core;

public class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_ranges_hold_their_bounds()
    {
        var a = new Rng(42); var b = new Rng(42); var c = new Rng(43);
        // ToList draws the numbers once and keeps them; a lazy query would draw fresh ones each
        // time it was compared.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToList());
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToList());

        var r = new Rng(7);
        var ints = Enumerable.Range(0, 4000).Select(_ => r.Range(0, 2)).ToList();
        Assert.Contains(0, ints); Assert.Contains(1, ints);
        Assert.DoesNotContain(2, ints); // the top is exclusive
        Assert.Equal(5, r.Range(5, 5)); // an empty range gives its bottom
        Assert.All(Enumerable.Range(0, 4000).Select(_ => r.Range(500, 1000)), v => Assert.InRange(v, 500, 999));
        Assert.All(Enumerable.Range(0, 4000).Select(_ => r.Range(-2f, 3f)), v => Assert.InRange(v, -2f, 3f));
        // A usable rotation needs a quaternion of length one, here within 0.001.
        Assert.All(Enumerable.Range(0, 100).Select(_ => r.Rotation()), q => Assert.InRange(q.Length(), 0.999f, 1.001f));
    }
}
