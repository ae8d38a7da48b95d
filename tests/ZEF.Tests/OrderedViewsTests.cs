/*
 * Checks that among views registered with OrderedViewsManager only the one with the highest order
 * is visible, and that a full-screen advert hides even that one until it ends. The steps build on
 * each other in a single run, so moving one changes what the later checks see.
 */
using ZEF.ADS;

namespace ZEF.Tests;

public class OrderedViewsTests : IDisposable
{
    readonly FrameworkFixture content = new();
    public void Dispose() => content.Dispose();

    sealed class View(string name, List<string> log) : IOrderedView
    {
        public bool Visible;
        public void OnVisibilityChanged(bool visible) { Visible = visible; log.Add($"{name} {(visible ? "shown" : "hidden")}"); }
    }

    [Fact]
    public void Only_the_top_order_shows_and_a_full_screen_advert_hides_everything()
    {
        using var d = content.Driver().Boot();
        var log = new List<string>();
        var low = new View("low", log);
        var high = new View("high", log);
        var onTop = new View("onTop", log);
        OrderedViewsManager.AddView(low, 1);
        OrderedViewsManager.AddView(high, 5);
        Assert.Equal((false, true), (low.Visible, high.Visible));
        OrderedViewsManager.AddView(onTop, 0); // 0 asks for the top: order 6
        Assert.Equal(6, OrderedViewsManager.topNode!.order);
        Assert.Equal((false, true), (high.Visible, onTop.Visible));

        // Setting the flag alone updates the views at once; no frame is run before the check.
        AdsInterop.isFullscreenAdVisible = true;
        Assert.False(onTop.Visible);
        Assert.False(OrderedViewsManager.IsVisibilityAny());
        AdsInterop.isFullscreenAdVisible = false;
        Assert.True(onTop.Visible);

        // Visibility passes down to the next highest order: removing 6 shows 5, and removing 5
        // shows 1.
        OrderedViewsManager.RemoveView(onTop);
        Assert.True(high.Visible);
        OrderedViewsManager.RemoveView(high);
        Assert.True(low.Visible);
        OrderedViewsManager.AddView(null, 3);
        Assert.Contains(d.Errors, e => e.Message == "Ordered Views: You trying add is NULL");
    }
}
