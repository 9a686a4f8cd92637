/*
 * Checks that hiding a canvas set stops the driver from locating or clicking a button on it while
 * its text stays readable, and that showing the set again lets the same click through to the
 * handler.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Platform.Tests.UI;

namespace QM.Platform.Tests.Testing;

[Collection(ProcessState.Collection)]
public class UiDriverTests
{
    [Fact]
    public void The_driver_does_not_click_widgets_of_a_hidden_canvas_set()
    {
        using var w = new UiWorld();
        var hud = UiFactory.Canvas("Hud");
        hud.HideSet = "hud";
        int n = 0;
        UiFactory.Button("Fire", hud.Transform, new Vector2(100, 100), "Fire", Color.Gray, Color.White).OnClick.AddListener(() => n++);
        w.Host.Step();
        w.Ui.SetHidden("hud", true);
        Assert.Null(w.Driver.ScreenCenter("Hud/Fire"));
        Assert.False(w.Driver.Click("Hud/Fire"));
        // ReadVisibleText strips the tags, while ReadText returns the label's string as it was
        // set.
        w.Driver.Find("Hud/Fire/Label")!.GetComponent<Label>()!.Text = "<color=red>Fire</color>";
        Assert.Equal("Fire", w.Driver.ReadVisibleText("Hud/Fire"));          // what the user sees, hidden or not
        Assert.Equal("<color=red>Fire</color>", w.Driver.ReadText("Hud/Fire"));
        w.Ui.SetHidden("hud", false);
        Assert.True(w.Driver.Click("Hud/Fire"));
        Assert.Equal(1, n);
    }
}
