/*
 * Checks a running icon sample and returns one line of text per failed expectation, so an empty
 * list means success. It first measures throwaway icon grids, then loads textures, sprites, fonts
 * and models by key, and last reads the components that the sample scene has built. That last part
 * needs a scene stepped far enough for its deferred build, a first draw of stacks and a first
 * model. The objects made for the checks hang under two holders, which are destroyed again.
 */
using System.Numerics;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;
using QM.Toolkit.Art;

namespace QM.Samples.Icons;

/// <summary>What the headless run must find: the grid numbers of the icon layers, and every icon, model and font key resolving.</summary>
public static class IconCheck
{
    public static List<string> Run(Engine engine)
    {
        var problems = new List<string>();
        // The text states what should hold and is kept when it does not. A failure does not stop
        // the run, so one call can report several.
        void Expect(bool ok, string what) { if (!ok) problems.Add(what); }
        static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

        var holder = new SceneObject("GridCheck");
        holder.AddComponent<RectTransform>();
        StonkFrameRenderer Grid(int n)
        {
            var layer = StonkLayerFactory.Create<StonkFrameRenderer>(holder.Transform, "grid" + n);
            layer.SetStonks(Enumerable.Range(0, n).Select(_ => new StonkDrawInfo(new Stonk { Type = StonkType.Gold, Amount = 1 }, false)).ToArray());
            layer.SetAlignment(StonkListAlignment.TopCenter, 5);
            return layer;
        }
        var seven = Grid(7);
        // The expected sizes fit a step of 210 plus 10: five columns give 5 × 210 + 10 = 1060, two
        // rows give 2 × 210 + 10 = 430, and no rows leave the 10 checked below.
        Expect(Near(seven.TotalWidth, 1060) && Near(seven.MaxWidth, 1060) && Near(seven.TotalHeight, 430), "seven stacks make a 1060 × 430 grid");
        Expect(Near(Grid(3).BaseOffset(0).X, 230), "three stacks start at x 230");
        Expect(Near(Grid(0).TotalHeight, 10), "an empty grid is 10 tall");
        // x 215 lies between the first two columns, so it must give -1. Index 6 is the second icon
        // of the second row, since a row holds five.
        Expect(seven.PosToIndex(new Vector2(215, -100)) == -1 && seven.PosToIndex(new Vector2(320, -320)) == 6, "touches find icons and miss gaps");
        seven.SetAnimate(true);
        // Setting the timer by hand tests one fixed moment, whatever the frame time is.
        seven.animTimer = 0.925f;
        Expect(Near(seven.MaxPos(3).X - seven.MinPos(3).X, 180 * 1.225f), "icon 3 overshoots to 122.5 % at 0.925 s");
        EngineObject.Destroy(holder);

        foreach (var key in IconArt.Drawings.Keys)
            Expect(AssetController.LoadAssetSync<Texture>(key, true) != null && AssetController.LoadAssetSync<Sprite>(key, true) != null, "icon " + key);
        foreach (var key in IconArt.EquipmentIconKeys())
            Expect(AssetController.LoadAssetSync<Texture>(key, true) != null, "equipment icon " + key);
        // "and" binds tighter than "or": the filter takes values from 5 to 199, and also 901.
        foreach (var type in Enum.GetValues<StonkType>().Where(t => (int)t is >= 5 and < 200 or 901))
            Expect(AssetController.LoadAssetSync<Texture>(StonkResolver.IconPath(new Stonk { Type = type }), true) != null, "currency icon of " + type);
        foreach (var kind in new[] { 11, 12, 13, 14, 15 })
            Expect(AssetController.LoadAssetSync<Texture>(StonkResolver.IconPath(new Stonk { Type = StonkType.RandomEquipment, Equipment = new EquipmentPiece { Type = (EquipmentType)kind } }), true) != null, "random equipment icon " + kind);

        var font = StonkFonts.Load(StonkFonts.IconFontKey);
        Expect(font?.Atlas != null && "0123456789LV".All(c => font.TryGetGlyph(c, out var g) && !g.IsEmpty), "the icon font with its digits");
        Expect(AssetController.LoadAssetSync<Material>(StonkFonts.IconFontMaterialKey, true)?.Shader == "ui/sdf", "the icon font's material");
        Expect(AssetController.LoadAssetSync<Material>(StonkBaseRenderer.MaterialKey, true) != null, "the layer material");

        var models = new SceneObject("ModelCheck");
        foreach (var key in EquipmentModels.ResolverKeys())
        {
            var model = AssetController.InstantiateAssetSync<PBRModel>(key, models.Transform);
            Expect(model != null && model.SceneObject.GetComponentsInChildren<MeshFilter>().Any(), "model " + key);
            // A missing model fails here too, because null?. gives null, so a gun key can add two
            // problems.
            if (key.EndsWith("pw", StringComparison.Ordinal) || WeaponModels.Names.Any(n => key == "pbrmodel/" + n))
                Expect(model?.SceneObject.GetComponentInChildren<PlayerWeapon>() != null, "the gun of " + key);
        }
        EngineObject.Destroy(models);

        var tester = engine.FindObjectOfType<StonkTester>();
        Expect(tester != null && tester.Randomized > 0 && tester.newMulti?.frameRenderer?.Count > 0, "the tester showed random stacks");
        var cost = engine.FindObjectsOfType<CurrencyGroup>().FirstOrDefault(g => g.SceneObject.Name == "CostGroup");
        // These texts follow from the scene's predicted account: 100 gold against a price of 150
        // is coloured, 3 energy against 2 is not.
        Expect(cost != null && cost.Labels.Select(l => l.Text).SequenceEqual(new[] { "<color=#e57373ff>100</color>/150", "3/2" }), "the price row over the predicted state");
        Expect(engine.FindObjectOfType<ModelCarousel>()?.Shown > 0 && engine.FindObjectOfType<ModelViewer>()?.Model != null, "the viewer shows a model");
        return problems;
    }
}
