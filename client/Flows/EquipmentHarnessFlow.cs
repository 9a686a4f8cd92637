/*
 * Opens two developer screens over the menu, one after the other, and checks what they draw.
 * OpenScreens.Open tells whether a screen could be opened, while Shown returns the reason it is
 * not showing, so each wait is for null. Only then is the screen's component looked up and its
 * pieces or crate examined.
 */
using QM.Platform;

namespace QM.Client;

/// <summary>The two equipment harnesses of development builds open on the menu, draw their pieces and crates and switch crates.</summary>
static class EquipmentHarnessFlow
{
    [MetaFlow("equipment-harnesses", Account = "equipment")]
    static void Run(FlowSession s)
    {
        s.Expect(OpenScreens.Open(s.Engine, StonkEquipmentTester.ScreenName), "the equipment tester opens");
        s.WaitFor(() => OpenScreens.Shown(s.Engine, StonkEquipmentTester.ScreenName) == null, "the equipment tester shows");
        var tester = s.Engine.FindObjectOfType<StonkEquipmentTester>()!;
        s.WaitFor(() => tester.newButtons.All(b => b.SceneObject.ActiveSelf), "after three frames the layer icons show");
        s.Expect(tester.oldButtons.All(b => b.Piece != null && b.LevelText.StartsWith("LV ", StringComparison.Ordinal)),
            "every piece button shows a random piece with its level");
        // The pieces are random, so the check rests on equal counts and the upper bound, not on
        // particular pieces.
        s.Expect(tester.oldMulti!.Entries.Count == tester.newMulti!.Entries.Count && tester.oldMulti.Entries.Count < 300,
            "both grids draw the same random list of up to 299 pieces");
        // The tester is removed by hand, and two steps pass, before the box harness opens in its
        // place.
        EngineObject.Destroy(tester.SceneObject);
        s.Step(2);

        s.Expect(OpenScreens.Open(s.Engine, BoxOpenDev.ScreenName), "the box drop harness opens");
        s.WaitFor(() => OpenScreens.Shown(s.Engine, BoxOpenDev.ScreenName) == null, "the box drop harness shows");
        var dev = s.Engine.FindObjectOfType<BoxOpenDev>()!;
        s.WaitFor(() => dev.set?.Crate?.Name == BoxOpenSet.StandardCrateKey, "it drops the standard crate");
        s.Click(dev.SceneObject.Transform.Find("PremiumBox")!.GetComponent<QM.Platform.UI.RectTransform>()!, "tap Premium Box");
        s.WaitFor(() => dev.set?.Crate?.Name == BoxOpenSet.PremiumCrateKey, "the premium crate drops");
    }
}
