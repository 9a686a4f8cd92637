/*
 * Tests the safe area, the choice of window size for an orientation, and orientation requests on a
 * headless host. The size rule is a pure function checked from a table, while the other tests
 * change the surface or make a request, step the host and read the result through Screen.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Platform.Tests.Services;

[Collection(ProcessState.Collection)]
public class ScreenTests
{
    [Fact]
    public void The_screen_and_the_ui_share_one_safe_area_that_follows_the_screen_until_set()
    {
        var host = new HeadlessHost(null, 400, 800);
        Assert.Equal((0f, 0f, 400f, 800f), Screen.SafeArea);   // read before any UI exists

        host.Surface.Width = 500;
        host.Step();
        Assert.Equal((0f, 0f, 500f, 800f), Screen.SafeArea);
        Assert.Equal(new Rect(0, 0, 500, 800), UiSystem.For(host.Engine).SafeArea);

        UiSystem.For(host.Engine).SafeArea = new Rect(0, 60, 500, 700);
        Assert.Equal((0f, 60f, 500f, 700f), Screen.SafeArea);

        UiSystem.For(host.Engine).ResetSafeArea();
        Assert.Equal((0f, 0f, 500f, 800f), Screen.SafeArea);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 540, 960, 0, 0, null, null)]          // already portrait
    [InlineData(ScreenOrientation.Any, 960, 540, 0, 0, null, null)]
    [InlineData(ScreenOrientation.Landscape, 500, 500, 0, 0, null, null)]          // a square is both
    [InlineData(ScreenOrientation.Landscape, 540, 960, 0, 0, 960, 540)]
    [InlineData(ScreenOrientation.Landscape, 540, 960, 1728, 972, 960, 540)]       // fits the monitor as it is
    [InlineData(ScreenOrientation.Portrait, 1920, 1080, 1728, 972, 547, 972)]      // scaled down, aspect kept
    [InlineData(ScreenOrientation.Landscape, 270, 480, 200, 100, 480, 270)]        // never below the smallest window
    public void A_window_is_turned_on_its_side_to_fit_the_monitor(ScreenOrientation o, int w, int h, int maxW, int maxH, int? newW, int? newH)
    {
        // A maximum of 0 by 0 sets no limit. In the scaled case 1920x1080 turns into 1080x1920,
        // and fitting the height of 972 gives a factor of 0.50625 and a width of 546.75, rounded
        // to 547.
        var size = OrientationFit.WindowSize(o, w, h, maxW, maxH);
        // A null result means that the window can stay as it is.
        if (newW == null) Assert.Null(size);
        else Assert.Equal((newW.Value, newH!.Value), size);
    }

    [Fact]
    public void Headless_orientation_requests_are_recorded_and_leave_the_screen_as_it_is()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost(null, 400, 800);
        Screen.RequestedOrientation = ScreenOrientation.Landscape;
        // Repeating the same request must not reach the host again, so one entry is recorded.
        Screen.RequestedOrientation = ScreenOrientation.Landscape;
        // 7 is not accepted as an orientation: it is logged and leaves the earlier request
        // standing.
        host.Engine.RequestOrientation((ScreenOrientation)7);
        host.Step();
        Assert.Equal(ScreenOrientation.Landscape, Screen.RequestedOrientation);
        Assert.Equal(new[] { ScreenOrientation.Landscape }, host.OrientationRequests);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal((400, 800), (host.Engine.ScreenWidth, host.Engine.ScreenHeight));
        Assert.Equal(1, log.Count("Unknown screen orientation 7 ignored"));

        // At 900 by 800 the surface is wider than tall, and this, not the request, makes the
        // screen landscape.
        host.Surface.Width = 900;
        host.Step();
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
    }
}
