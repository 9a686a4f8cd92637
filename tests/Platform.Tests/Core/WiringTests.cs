/*
 * Checks how component references left unset are reported. WiredPanel holds one field for each
 * case and runs Wiring.Check when it starts; the tests then read the errors gathered by
 * LogCapture. The first test reaches the check through a template and the component's start, the
 * second calls it directly.
 */
using QM.Platform;

namespace QM.Platform.Tests.Core;

sealed class WiredPanel : Component
{
    public SceneObject? title;
    public Component? badge;
    [Optional] public SceneObject? extra = null;
    public string caption = "";      // not a reference: never asked for
    protected override void OnStarted() => Wiring.Check(this);
}

[Collection(ProcessState.Collection)]
public class WiringTests
{
    [Fact]
    public void A_missing_reference_is_named_once_with_its_template_and_optional_ones_pass()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        host.Engine.Assets.RegisterTemplate("ui_test/panel", parent =>
        {
            var root = new SceneObject("Panel", parent);
            return root.AddComponent<WiredPanel>(p => p.title = new SceneObject("Title", root.Transform));
        });
        var panel = Platform.Assets.Instantiate<WiredPanel>("ui_test/panel")!;
        // Five frames give a repeated report time to appear, which Assert.Single below would
        // reject.
        host.Step(5);

        Assert.Equal("ui_test/panel", panel.SceneObject.TemplateKey);
        var error = Assert.Single(log.Errors);
        Assert.Contains("template ui_test/panel", error);
        // The template fills title, extra is optional and caption is a string, so badge alone is
        // left to report.
        Assert.Contains("WiredPanel.badge", error);

        var copy = ObjectCopier.Instantiate(panel);
        Assert.Equal("ui_test/panel", copy.SceneObject.TemplateKey);
    }

    [Fact]
    public void A_destroyed_reference_counts_as_missing_and_a_loose_object_is_named_by_its_path()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var root = new SceneObject("Menu");
        var child = new SceneObject("Page", root.Transform);
        var gone = new SceneObject("Gone");
        EngineObject.Destroy(gone);
        host.Step();
        // The variable gone is still non-null in C# after Destroy, so a plain null test would pass
        // it. The panel fills badge with itself, which leaves title as the failure.
        var panel = child.AddComponent<WiredPanel>(p => { p.title = gone; p.badge = p; });
        Assert.False(Wiring.Check(panel));
        Assert.Contains(log.Errors, e => e.Contains("object Menu/Page") && e.Contains("WiredPanel.title"));
        Assert.Equal(new[] { "title", "badge" }, Wiring.RequiredFields(typeof(WiredPanel)).Select(f => f.Name));
    }
}
