using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Tests.Rendering;

public class OcclusionBufferTests
{
    /// <summary>A camera 1.7 m up at the origin looking along −Z, 60° tall, 16:9.</summary>
    static OcclusionBuffer Looking(Vector3 eye, Vector3 forward, params (Vector3 min, Vector3 max)[] walls)
    {
        var b = new OcclusionBuffer();
        b.Begin(eye, Vector3.Normalize(forward), Vector3.UnitY, 60f, 16f / 9f, 0.1f);
        foreach (var (min, max) in walls) b.AddBox(min, max);
        return b;
    }

    static readonly Vector3 Eye = new(0, 1.7f, 0);
    /// <summary>A wall 20 m wide and 12 m tall, 20 m ahead.</summary>
    static readonly (Vector3, Vector3) Wall = (new Vector3(-10, 0, -21), new Vector3(10, 12, -20));

    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        { "a box behind the wall", new Vector3(-2, 0, -40), new Vector3(2, 4, -36), true },
        { "a tall box behind the wall, its top over it", new Vector3(-2, 0, -40), new Vector3(2, 40, -36), false },
        { "a box beside the wall, seen past its end", new Vector3(40, 0, -50), new Vector3(44, 4, -46), false },
        { "a box in front of the wall", new Vector3(-1, 0, -12), new Vector3(1, 2, -10), false },
        { "a box touching the wall's back", new Vector3(-1, 0.5f, -23), new Vector3(1, 2, -21), true },
        { "a box reaching through the wall", new Vector3(-1, 0, -25), new Vector3(1, 2, -15), false },
        { "a box round the camera", new Vector3(-1, 0, -1), new Vector3(1, 3, 1), false },
    };

    [Fact]
    public void Rows_filled_eight_pixels_at_a_time_match_the_plain_loop_exactly()
    {
        // a street of random blocks, seen from a few places: every pixel's depth must be the same bits
        var rnd = new Random(11);
        var boxes = new (Vector3 min, Vector3 max)[60];
        for (int i = 0; i < boxes.Length; i++)
        {
            var at = new Vector3(rnd.NextSingle() * 120 - 60, 0, rnd.NextSingle() * -120 + 10);
            boxes[i] = (at, at + new Vector3(2 + rnd.NextSingle() * 20, 3 + rnd.NextSingle() * 40, 2 + rnd.NextSingle() * 20));
        }
        var views = new[] { (Eye, -Vector3.UnitZ), (new Vector3(5, 3, 4), new Vector3(-0.4f, -0.1f, -1)), (new Vector3(-20, 1.2f, -30), new Vector3(1, 0.05f, -0.3f)), (new Vector3(0, 30, 15), new Vector3(0.2f, -0.6f, -1)) };
        try
        {
            foreach (var (eye, forward) in views)
            {
                OcclusionBuffer.UseVectors = false;
                var plain = Looking(eye, forward, boxes).Depths.ToArray();
                OcclusionBuffer.UseVectors = true;
                var wide = Looking(eye, forward, boxes).Depths.ToArray();
                Assert.Contains(plain, d => d > 0);
                for (int i = 0; i < plain.Length; i++)
                    Assert.True(BitConverter.SingleToInt32Bits(plain[i]) == BitConverter.SingleToInt32Bits(wide[i]), $"pixel {i} from {eye}: {plain[i]} against {wide[i]}");
            }
        }
        finally { OcclusionBuffer.UseVectors = true; }
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_wall_hides_only_what_lies_wholly_behind_it(string what, Vector3 min, Vector3 max, bool hidden)
    {
        var b = Looking(Eye, -Vector3.UnitZ, Wall);
        Assert.True(b.IsHidden(min, max) == hidden, what);
    }

    [Fact]
    public void A_gap_between_two_walls_keeps_what_shows_through_it()
    {
        // two walls with a 1 m gap straight ahead: a post behind the gap shows, one behind a wall does not
        var b = Looking(Eye, -Vector3.UnitZ, (new Vector3(-20, 0, -21), new Vector3(-0.5f, 12, -20)), (new Vector3(0.5f, 0, -21), new Vector3(20, 12, -20)));
        Assert.False(b.IsHidden(new Vector3(-0.2f, 0, -60), new Vector3(0.2f, 3, -59.6f)));
        Assert.True(b.IsHidden(new Vector3(-6f, 0, -60), new Vector3(-5, 3, -59)));
    }

    [Fact]
    public void A_building_beside_the_camera_hides_what_is_behind_its_front_but_not_past_its_corner()
    {
        // a building on the left running from behind the camera to 30 m ahead, its face 4 m away: the
        // near plane cuts through it
        var building = (new Vector3(-30, 0, -30), new Vector3(-4, 20, 10));
        var b = Looking(Eye, new Vector3(-0.3f, 0, -1), building);
        Assert.True(b.IsHidden(new Vector3(-20, 0, -20), new Vector3(-16, 4, -16)), "inside the building's footprint, behind its face");
        Assert.False(b.IsHidden(new Vector3(-6, 0, -62), new Vector3(-4, 4, -60)), "past its far corner");
        Assert.False(b.IsHidden(new Vector3(-2, 0, -20), new Vector3(0, 2, -18)), "in the street in front of it");
        // from inside a box nothing is hidden by it
        var inside = Looking(new Vector3(-10, 2, -10), -Vector3.UnitZ, building);
        Assert.False(inside.IsHidden(new Vector3(-12, 0, -25), new Vector3(-8, 2, -22)));
    }
}
