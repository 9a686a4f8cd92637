using QM.Client;
using QM.Platform;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>
/// The client's code-built templates wire every reference their components ask for: each template is
/// built over an offline sync client with every object in it switched on (so that the inactive parts,
/// such as a dialog's panel prefab, start too) and stepped, and no wiring error may be logged.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class TemplateWiringTests : ScreenFixture
{
    static readonly System.Reflection.Assembly Client = typeof(CombatMenuPage).Assembly;

    static IEnumerable<string> ClientTemplates(AssetRegistry assets) =>
        assets.TemplateKeys.Where(k => assets.Load<Template>(k)?.ComponentType.Assembly == Client).Order(StringComparer.Ordinal);

    static void SwitchOnAll(Transform t)
    {
        if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
        foreach (var child in t.Children.ToList()) SwitchOnAll(child);
    }

    static List<string> WiringErrors(LogCapture<PlatformLogLevel> log) =>
        log.Lines.Where(l => l.Level == PlatformLogLevel.Error && l.Text.StartsWith("Wiring:", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    [Fact]
    public void Every_client_template_wires_the_references_its_components_check()
    {
        Offline(MainConfig(), Account(1));
        var canvas = ClientUi.Canvas("Templates", Boot(), 10);
        using var log = LogCapture.Platform();
        var keys = ClientTemplates(Engine.Assets).ToList();
        Assert.Contains(CombatScreens.PageKey, keys);
        foreach (var key in keys)
        {
            var root = Engine.Assets.Instantiate(key, canvas.Transform);
            Assert.True(root != null, "template " + key + " built nothing");
            SwitchOnAll(root!.Transform);
            Step(3);
            EngineObject.Destroy(root);
            Step();
        }
        var errors = WiringErrors(log);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_reference_the_builder_left_out_is_reported_with_its_template_at_start()
    {
        Offline(MainConfig(), Account(1));
        var parked = new SceneObject(Engine, "Parked", Boot());
        parked.SetActive(false);
        var page = Engine.Assets.Instantiate<CombatMenuPage>(CombatScreens.PageKey, parked.Transform)!;
        page.inboxButton = null!;
        using var log = LogCapture.Platform();
        parked.SetActive(true);
        Step(3);
        var error = Assert.Single(WiringErrors(log));
        Assert.Contains("template " + CombatScreens.PageKey, error);
        Assert.Contains("CombatMenuPage.inboxButton", error);
    }
}
