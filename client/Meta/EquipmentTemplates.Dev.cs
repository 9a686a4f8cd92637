/*
 * Builds two development-only screens in code and registers them as templates: a side-by-side view
 * of the equipment tiles and grids against their StonkIcon counterparts, and a bench with two
 * box-opening buttons. Register calls RegisterDev only when BuildConfig.Production is false, so a
 * production build has no template under these keys. Both builders lay out their widgets with the
 * class's shared Button, Grid and Pin helpers, add the component, then hook the buttons to its
 * methods.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

public static partial class EquipmentTemplates
{
    /// <summary>The developer harnesses, in development builds only.</summary>
    public static void RegisterDev(AssetRegistry assets)
    {
        assets.RegisterTemplate(StonkEquipmentTester.AssetKey, BuildTester);
        assets.RegisterTemplate(BoxOpenDev.AssetKey, BuildBoxOpenDev);
    }

    /// <summary>
    /// The upper row holds EquipmentButton tiles and the lower one StonkIcon tiles. The two arrays
    /// are filled with the same index, so old[i] and fresh[i] stand in one column.
    /// </summary>
    static StonkEquipmentTester BuildTester(Transform? parent)
    {
        var root = UiFactory.Stretched(nameof(StonkEquipmentTester), parent!);
        UiFactory.Image(root, ClientUi.Night with { A = 0.96f });
        var heading = ClientUi.Text("Title", root.Transform, new Vector2(1000, 80), Vector2.Zero, "BUTTONS | LAYERS", 48, ClientUi.TextColor);
        Pin(heading.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -30));
        var old = new EquipmentButton[4];
        var fresh = new StonkIcon[4];
        for (int i = 0; i < 4; i++)
        {
            old[i] = Button("Old" + i, root.Transform, Tile);
            Pin(old[i].GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(-440 + i * 200, -130));
            var iconRt = ClientUi.Anchored("New" + i, root.Transform, new Vector2(Tile, Tile), 0.5f, 1f, new Vector2(-440 + i * 200 + 0, -340));
            // With the pivot at the top left corner, x names the left edge, so half a tile is
            // taken off to keep the column. For i = 0 the edge is at -440 - 90 = -530 and the
            // centre at -440, under the old tile.
            iconRt.Pivot = new Vector2(0, 1);
            iconRt.AnchoredPosition = new Vector2(-440 + i * 200 - Tile / 2, -340);
            fresh[i] = iconRt.SceneObject.AddComponent<StonkIcon>(s => s.drawVariant = StonkDrawVariant.Equipment);
            // The new icons start hidden, while the old tiles above start visible.
            iconRt.SceneObject.SetActive(false);
        }
        var oldMulti = Grid(root.Transform, new Vector2(1080, 560), Vector2.Zero, "");
        // The grids are stacked from the bottom edge: the new one covers 40 to 600 and the old one
        // starts at 620, which leaves a gap of 20.
        Pin(oldMulti.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 620));
        var newMulti = Grid(root.Transform, new Vector2(1080, 560), Vector2.Zero, "");
        Pin(newMulti.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 40));
        var tester = root.SceneObject.AddComponent<StonkEquipmentTester>(t =>
        {
            t.oldButtons = old;
            t.newButtons = fresh;
            t.oldMulti = oldMulti;
            t.newMulti = newMulti;
        });
        var again = ClientUi.Button("Randomize", root.Transform, new Vector2(300, 80), Vector2.Zero, "Randomize", ButtonColor.FLAT_BASIC, 34);
        Pin(again.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(-20, -20));
        // Hooked up last, because the handler is a method of the component added above.
        again.onClick?.AddListener(tester.Randomize);
        return tester;
    }

    static BoxOpenDev BuildBoxOpenDev(Transform? parent)
    {
        var root = UiFactory.Stretched(nameof(BoxOpenDev), parent!);
        // the set stands far from the menu's own set and is seen through its own camera
        var world = new SceneObject("BoxOpenDevWorld");
        world.Transform.Position = new Vector3(200, 0, 0);
        var dev = root.SceneObject.AddComponent<BoxOpenDev>(d => d.setParent = world.Transform);
        // The world object is not a child of this root, so it would not go away with it by
        // parentage; DestroyWith is given the reference that ties the two together.
        root.SceneObject.AddComponent<DestroyWith>(d => d.other = world);
        var standard = ClientUi.Button("StandardBox", root.Transform, new Vector2(420, 110), Vector2.Zero, "Standard Box", ButtonColor.FLAT_AFFIRMATIVE, 40);
        Pin(standard.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(-230, 80));
        standard.onClick?.AddListener(dev.StandardBox);
        var premium = ClientUi.Button("PremiumBox", root.Transform, new Vector2(420, 110), Vector2.Zero, "Premium Box", ButtonColor.FLAT_EPIC, 40);
        Pin(premium.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(230, 80));
        premium.onClick?.AddListener(dev.PremiumBox);
        return dev;
    }
}
