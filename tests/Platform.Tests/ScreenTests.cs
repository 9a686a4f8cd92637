/*
 * Checks that Screen and the UI system report one shared safe area, which follows the surface size
 * until a test sets it and again after a reset.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Tests.Platform;

[Collection(EngineCollection.Name)]
public class ScreenTests
{
    [Fact]
    public void The_screen_and_the_ui_share_one_safe_area_that_follows_the_screen_until_set()
    {
        var host = new HeadlessHost(null, 400, 800);
        Assert.Equal((0f, 0f, 400f, 800f), Screen.SafeArea);   // read before any UI exists

        host.Surface.Width = 500;
        // The new width is checked after a step has run.
        host.Step();
        Assert.Equal((0f, 0f, 500f, 800f), Screen.SafeArea);
        Assert.Equal(new Rect(0, 0, 500, 800), UiSystem.For(host.Engine).SafeArea);

        UiSystem.For(host.Engine).SafeArea = new Rect(0, 60, 500, 700);
        Assert.Equal((0f, 60f, 500f, 700f), Screen.SafeArea);

        UiSystem.For(host.Engine).ResetSafeArea();
        Assert.Equal((0f, 0f, 500f, 800f), Screen.SafeArea);
    }
}
