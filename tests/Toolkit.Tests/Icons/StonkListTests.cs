/*
 * Checks StonkList, which shows rewards either as stacked renderers (the new style) or as one
 * StonkButton per stack (the old style). NewList builds the container, a button template and the
 * list, with the style chosen by a flag. The tests call SetStonks and read the renderers, the
 * container's children and the rebuild counter. Time moves only when a test steps the host, so
 * animation values are repeatable.
 */
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit.Tests.Icons;

[Collection(ProcessState.Collection)]
public sealed class StonkListTests : IDisposable
{
    readonly IconHost host = new();

    public void Dispose() => host.Dispose();

    static Stonk S(StonkType type, long amount) => new() { Type = type, Amount = amount };

    static Stonk Weapon() => new() { Type = StonkType.Equipment, Amount = 1, Equipment = new EquipmentPiece { Type = EquipmentType.WeaponScar, Tier = EquipmentTier.Rare } };

    StonkList NewList(bool newStyle = true)
    {
        var container = UiFactory.Rect("Rewards", host.Canvas.Transform, new System.Numerics.Vector2(1060, 100));
        container.SceneObject.AddComponent<GridLayoutGroup>();
        container.SceneObject.AddComponent<ContentSizeFitter>();
        var template = IconContent.StonkButton(host.Canvas.Transform);
        // The template sits under the same canvas, so it is switched off to keep it from showing
        // as a button of its own.
        template.SceneObject.SetActive(false);
        return new SceneObject("List", host.Canvas.Transform).AddComponent<StonkList>(l =>
        {
            l.rewardContainer = container;
            l.useNewRendering = newStyle;
            l.stonkButtonPrefab = template;
        });
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Energy_shows_only_while_the_configuration_turns_it_on(bool energyEnabled, int shown)
    {
        // Gold is always kept, while energy is dropped when the setting is off. The stored rewards
        // must shrink along with what is drawn, hence the two counts.
        host.UseSync(energyEnabled: energyEnabled);
        var list = NewList();
        list.SetStonks(new[] { S(StonkType.Gold, 10), S(StonkType.Energy, 5) });
        Assert.Equal(shown, list.frameRenderer!.Count);
        Assert.Equal(shown, list.currentRewards.Stonks.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_rewards_twice_neither_rebuild_nor_restart(bool newStyle)
    {
        var list = NewList(newStyle);
        list.SetStonks(new[] { S(StonkType.Gold, 10), S(StonkType.Credits, 3) });
        // Ten frames move the timer off its start; without them a restarted animation would look
        // the same as one left alone.
        host.Step(10);
        float timer = list.frameRenderer?.animTimer ?? 0;
        int children = list.rewardContainer!.Transform.ChildCount;
        // The same stacks in reverse order still count as the same rewards, so Rebuilds stays at
        // 1. The old style has no frame renderer to compare, and there the child count shows that
        // no buttons were added.
        list.SetStonks(new[] { S(StonkType.Credits, 3), S(StonkType.Gold, 10) });
        Assert.Equal(1, list.Rebuilds);
        Assert.Equal(children, list.rewardContainer.Transform.ChildCount);
        if (newStyle) Assert.Equal(timer, list.frameRenderer!.animTimer);
    }

    [Fact]
    public void One_icon_layer_per_kind_in_draw_order()
    {
        var list = NewList();
        list.SetStonks(new[] { S(StonkType.Gold, 10), S(StonkType.Gold, 20), Weapon() });
        // The second list replaces one that also held gold and a weapon. Two icon layers
        // afterwards, not four, show that old layers do not pile up.
        list.SetStonks(new[] { Weapon(), S(StonkType.Gold, 1) });
        Assert.Equal(new[] { "icon0", "icon1" }, list.iconRenderers!.Select(r => r.SceneObject.Name));
        var order = list.rewardContainer!.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        // The order of the children is the order of drawing, so the background must come first and
        // the amounts last, over the icons and frames.
        Assert.Equal(new[] { "bg", "icon0", "icon1", "textbg", "frame", "text" }, order);
        // The first list had two gold stacks, but each kind now has one, so a single quad shows
        // that no old records remain.
        Assert.Equal(1, list.iconRenderers![0].GetMesh().VertexCount / 4);
        Assert.Equal(list.frameRenderer!.TotalHeight, list.rewardContainer.Size.Y);
    }

    [Fact]
    public void An_empty_list_is_ten_units_tall()
    {
        var list = NewList();
        // Null counts as an empty list, and the container takes the height of 10 that an empty
        // layer reports.
        list.SetStonks(null);
        Assert.Equal(10, list.rewardContainer!.Size.Y, 3);
    }

    [Fact]
    public void Old_style_buttons_appear_a_quarter_second_apart()
    {
        var list = NewList(newStyle: false);
        list.SetStonks(Enumerable.Range(1, 4).Select(i => S(StonkType.Gold, i)).ToArray());
        var buttons = list.rewardContainer!.Transform.Children.Select(c => c.SceneObject.GetComponent<StonkButton>()!).ToArray();
        // Each button waits its index times 0.25 seconds, so the fourth waits 0.75.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, buttons.Select(b => b.animDelay));
        // A single frame of 0.3 seconds finishes button 0, brings button 1 just 0.05 seconds past
        // its delay, and leaves button 3 waiting. A waiting button is fully transparent and at
        // twice its size, and shrinks to 1 as it appears.
        host.Step(1, 0.3);
        Assert.Equal(1f, buttons[0].Progress);
        Assert.Equal(1f, buttons[0].scaleRoot!.LocalScale.X, 3);
        Assert.InRange(buttons[1].Progress, 0.1f, 0.3f);
        Assert.Equal(0f, buttons[3].canvasGroup!.Alpha);
        Assert.Equal(2f, buttons[3].scaleRoot!.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void A_random_equipment_button_shows_an_amount_above_one(long amount, bool boxShown)
    {
        var button = IconContent.StonkButton(host.Canvas.Transform);
        button.SetStonk(new Stonk { Type = StonkType.RandomEquipment, Amount = amount, Equipment = new EquipmentPiece { Type = EquipmentType.RandomArmor } });
        Assert.Equal(boxShown, button.amountBox!.ActiveSelf);
        // The label gets the amount even when it is 1; only the box around it decides whether the
        // player sees it.
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), button.amountLabel!.Text);
        Assert.NotNull(button.icon!.Sprite);
    }
}
