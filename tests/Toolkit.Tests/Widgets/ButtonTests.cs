/*
 * Covers the button widgets from pointer input to clicks, sounds, scale and colour, and also the
 * frame timer and its on-screen display. Button tests create a widget under the fixture's canvas,
 * let it settle for two frames, then drive it through the UI driver or with injected pointer
 * events. Sounds are read from the audio pool as the keys that still hold a source, so their order
 * follows the sources.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit.Tests.Widgets;

[Collection(ProcessState.Collection)]
public sealed class ButtonTests : IDisposable
{
    readonly ToolkitFixture f = new();
    int clicks;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The object name B gives the path Canvas/B that the tests look up, and the listener feeds the
    /// shared clicks counter.
    /// </summary>
    UIButton Make(ButtonColor scheme)
    {
        var b = WidgetFactory.TextButton("B", f.Canvas.Transform, new Vector2(300, 100), "Tap", scheme);
        b.onClick!.AddListener(() => clicks++);
        f.Host.Step(2);
        return b;
    }

    /// <summary>
    /// A scheme that ignores the tap yields one sound, from the press; one that accepts it yields a
    /// second with the click. The schemes with ACTIVE in their name accept it despite also saying
    /// DISABLED.
    /// </summary>
    [Theory]
    [InlineData(ButtonColor.FLAT_DISABLED, 0, new[] { MenuAudioAssets.ButtonClick })]
    [InlineData(ButtonColor.DISABLED, 0, new[] { MenuAudioAssets.ButtonClick })]
    [InlineData(ButtonColor.FLAT_DISABLED_ACTIVE, 1, new[] { MenuAudioAssets.ButtonClick, MenuAudioAssets.ButtonClick })]
    [InlineData(ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE, 1, new[] { MenuAudioAssets.ButtonClick, MenuAudioAssets.ButtonClick })]
    [InlineData(ButtonColor.FLAT_AFFIRMATIVE, 1, new[] { MenuAudioAssets.ButtonClick, MenuAudioAssets.ButtonClick })]
    public void DisabledSchemesIgnoreTheTapButStillSoundThePress(ButtonColor scheme, int expectedClicks, string[] sounds)
    {
        Make(scheme);
        Assert.True(f.Driver.Click("Canvas/B"));
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(sounds, f.Playing());
    }

    [Fact]
    public void ADisabledButtonIsSilentAndDoesNotShrink()
    {
        var b = Make(ButtonColor.FLAT_AFFIRMATIVE);
        b.SetDisabled(true);
        f.Host.Step();
        var at = f.Driver.ScreenCenter("Canvas/B")!.Value;
        f.Engine.Input.InjectPointerMove(at);
        f.Engine.Input.InjectButton(0, true, at);
        f.Host.Step(10);
        // The scale is checked while the pointer is still down, because a button that had shrunk
        // could have grown back after the release.
        Assert.Equal(Vector3.One, b.sidecar!.scaleRoot!.LocalScale);
        f.Engine.Input.InjectButton(0, false, at);
        f.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void AHeldButtonShrinksToNinetyPercentAndGrowsBack()
    {
        var b = Make(ButtonColor.FLAT_BASIC);
        var at = f.Driver.ScreenCenter("Canvas/B")!.Value;
        f.Engine.Input.InjectPointerMove(at);
        f.Engine.Input.InjectButton(0, true, at);
        // The press gets a frame of its own, so the timed frames that follow measure only the
        // hold.
        f.Host.Step(1);
        f.Host.Step(7, 1 / 60.0);   // 0.1 s of holding after the press frame
        Assert.Equal(0.9f, b.sidecar!.scaleRoot!.LocalScale.X, 3);
        var body = b.sidecar.image!.Color;
        Assert.Equal(QMColor.ButtonDownColor(ButtonColor.FLAT_BASIC), body);

        f.Engine.Input.InjectButton(0, false, at);
        // Eight frames of 1/60 s are about 0.133 s, enough for the scale to return to 1 and the
        // colour to its resting value.
        f.Host.Step(8, 1 / 60.0);
        Assert.Equal(1f, b.sidecar.scaleRoot.LocalScale.X, 3);
        Assert.Equal(QMColor.ButtonBackgroundColor(ButtonColor.FLAT_BASIC), b.sidecar.image.Color);
    }

    [Fact]
    public void APurchaseButtonClicksOnThePressAndChimesOnTheRelease()
    {
        // Built from a bare rect and image with no UIButton, so both sounds come from
        // ButtonSoundPlayer. The image gives the pointer something to hit.
        var rt = UiFactory.Rect("Buy", f.Canvas.Transform, new Vector2(200, 80));
        UiFactory.Image(rt, Color.White);
        rt.SceneObject.AddComponent<ButtonSoundPlayer>(p => p.variant = ButtonSoundVariant.PurchaseButton);
        f.Host.Step(2);
        var at = f.Driver.ScreenCenter("Canvas/Buy")!.Value;
        f.Engine.Input.InjectPointerMove(at);
        f.Engine.Input.InjectButton(0, true, at);
        f.Host.Step();
        Assert.Equal([MenuAudioAssets.ButtonClick], f.Playing());
        f.Engine.Input.InjectButton(0, false, at);
        f.Host.Step();
        Assert.Equal([MenuAudioAssets.ButtonClick, MenuAudioAssets.Purchase], f.Playing());
    }

    /// <summary>
    /// The limit is exclusive: 0.05 s exactly is no spike, while 0.0501 s raises both the current
    /// and the total count.
    /// </summary>
    [Theory]
    [InlineData(0.05, false)]
    [InlineData(0.0501, true)]
    public void AFrameIsASpikeOnlyAboveFiftyMilliseconds(double seconds, bool spike)
    {
        var timer = new SceneObject("T").AddComponent<FrameTimer>();
        timer.Record(seconds, 0.001, 0);
        Assert.Equal(spike ? 1 : 0, timer.CurrSpikeCount);
        Assert.Equal(spike ? 1 : 0, timer.TotalSpikeCount);
        Assert.Equal(seconds, timer.CurrFrameTime);
        // The average divides by the whole history length even after one record, so the slots not
        // yet filled count as zero.
        Assert.Equal(seconds / FrameTimer.HistoryLength + 0.0, timer.AvgFrameTime, 9);
    }

    [Fact]
    public void TheFrameDisplayRefreshesEverySixtiethFrame()
    {
        QMPreferences.ShowFPS = true;
        var so = new SceneObject("Fps");
        var container = new SceneObject("Container", so.Transform);
        var label = container.AddComponent<Label>();
        new SceneObject("Timer").AddComponent<FrameTimer>();
        // The display sits on the parent of the container it hides, so switching the container off
        // does not stop the component that must switch it on again.
        so.AddComponent<FPSCanvas>(c => { c.container = container; c.fpsCurr = label; });
        var changedAt = new List<long>();
        string last = label.Text;
        for (int i = 0; i < 150; i++)
        {
            // The rate drops from 50 to 40 frames a second after 60 frames so that the two
            // refreshes write different text. Changes are found by comparing text, and a refresh
            // that repeated the old value would go unseen.
            f.Host.Step(1, i < 60 ? 1 / 50.0 : 1 / 40.0);
            if (label.Text != last) { changedAt.Add(f.Engine.Time.FrameCount); last = label.Text; }
        }
        Assert.All(changedAt, frame => Assert.Equal(0, frame % 60));
        Assert.Equal(2, changedAt.Count);
        Assert.Equal("40", label.Text);
        QMPreferences.ShowFPS = false;
        f.Host.Step();
        Assert.False(container.ActiveSelf);
    }
}
