/*
 * Builds two rockets and compares their materials by reference, so two separate materials that
 * merely look alike would fail the test.
 */
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art;

namespace Ironshift.Game.Tests.Enemies;

public class RocketRoundTests
{
    [Fact]
    public void Every_rocket_shares_one_body_material_so_a_shot_makes_no_textures()
    {
        var a = CombatEffects.RocketRound.Build().GetComponent<MeshRenderer>()!;
        var b = CombatEffects.RocketRound.Build().GetComponent<MeshRenderer>()!;
        Assert.Same(a.sharedMaterial, b.sharedMaterial);
    }
}
