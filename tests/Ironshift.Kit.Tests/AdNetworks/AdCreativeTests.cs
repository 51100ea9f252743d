/*
 * Checks that the overlay writes one log line for a newly shown ad, and that the product named in
 * that line is a fixed function of the placement string, the same one AdCreative.For returns for
 * it.
 */
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Kit.Tests.AdNetworks;

public class AdCreativeTests
{
    [Fact]
    public void A_shown_ad_logs_its_placement_and_shows_a_product_that_stays_with_the_placement()
    {
        var lines = new List<string>();
        var overlay = new AdOverlay { Log = lines.Add };
        var owner = new object();
        overlay.ShowBanner(owner, new BannerStrip("AdMob", "test-admob-banner/0001", BannerAnchor.BottomCenter));
        overlay.ShowBanner(owner, new BannerStrip("AdMob", "test-admob-banner/0001", BannerAnchor.BottomCenter)); // shown again: no new line
        Assert.True(overlay.Show(new FullScreenAd("Chartboost", "Default", FullScreenKind.Interstitial, 1f, 0f), _ => { }));

        Assert.Equal(2, lines.Count);
        Assert.Contains("test-admob-banner/0001", lines[0]);
        Assert.Contains("Default", lines[1]);
        var product = AdCreative.For("test-admob-banner/0001");
        Assert.Equal(product, AdCreative.For("test-admob-banner/0001"));
        Assert.Contains(product.Product, lines[0]);
        // Different placements spread over the made-up products; none of them is an ID.
        var products = Enumerable.Range(0, 40).Select(i => AdCreative.For($"placement-{i}").Product).ToHashSet();
        // Forty placements must reach at least four distinct products, which proves a spread
        // without tying any placement to a particular product; a mapping that ignored its input
        // would give just one.
        Assert.True(products.Count >= 4);
        Assert.All(products, p => Assert.DoesNotContain("test", p, StringComparison.OrdinalIgnoreCase));
    }
}
