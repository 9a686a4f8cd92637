/*
 * Checks the labels that a currency group builds from a price, and one price button, through label
 * texts, icon flags and the group's rebuild counter. xUnit creates the class anew for each test
 * case, so each case has its own host and canvas. NewGroup puts a group on that canvas, and
 * PriceOf builds a one-currency price that a test may extend. Cases that compare owned with needed
 * amounts call UseSync before SetByPrice, because the balances come from the sync context.
 */
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Rules;
using QM.Toolkit.Tests.Icons;

namespace QM.Toolkit.Tests.Currency;

/// <summary>
/// The host resets process-wide state when it is built and when it is disposed, so the classes that
/// use it share one collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class CurrencyGroupTests : IDisposable
{
    readonly IconHost host = new();

    public void Dispose() => host.Dispose();

    CurrencyGroup NewGroup(bool showTotal = false)
    {
        var group = CurrencyWidgets.Group(host.Canvas.Transform, new System.Numerics.Vector2(600, 80));
        group.ShowTotal(showTotal);
        return group;
    }

    static Price PriceOf(StonkType type, long amount)
    {
        var price = new Price();
        price.AddStonk(type, amount);
        return price;
    }

    [Theory]
    [InlineData(100, "<color=#e57373ff>100</color>/150")]
    [InlineData(200, "200/150")]
    public void Owned_over_needed_in_red_while_short(long owned, string text)
    {
        // Against a need of 150, owning 100 falls short and only the owned figure gets the colour
        // tag; owning 200 covers it and the text stays plain.
        host.UseSync(gold: owned);
        var group = NewGroup(showTotal: true);
        group.SetByPrice(PriceOf(StonkType.Gold, 150));
        Assert.Equal(text, Assert.Single(group.Labels).Text);
        Assert.True(group.Labels[0].image!.Enabled);
    }

    [Fact]
    public void Each_label_draws_its_own_text()
    {
        var group = NewGroup();
        var price = PriceOf(StonkType.Gold, 150);
        price.AddStonk(StonkType.Credits, 7);
        group.SetByPrice(price);
        var labels = group.Labels;
        Assert.Equal(new[] { "150", "7" }, labels.Select(l => l.Text));
        Assert.NotSame(labels[0].text!.GetMesh(), labels[1].text!.GetMesh());
        // Three characters need more vertices than one, so equal counts would mean that both
        // labels had ended up with the same text.
        Assert.NotEqual(labels[0].text!.GetMesh().VertexCount, labels[1].text!.GetMesh().VertexCount);
    }

    [Fact]
    public void Energy_reads_the_energy_counter()
    {
        // UseSync keeps energy in its own state object, outside the currency table. With gold at 0
        // and energy at 7, the 7 in the text shows which source was read.
        host.UseSync(gold: 0, energy: 7);
        var group = NewGroup(showTotal: true);
        group.SetByPrice(PriceOf(StonkType.Energy, 5));
        Assert.Equal("7/5", Assert.Single(group.Labels).Text);
    }

    [Fact]
    public void A_null_price_clears_and_a_second_changes_nothing()
    {
        var group = NewGroup();
        group.SetByPrice(PriceOf(StonkType.Gold, 150));
        group.SetByPrice(null);
        Assert.Empty(group.Labels);
        group.SetByPrice(null);
        // One rebuild for the gold price and one for clearing it; the second null adds none.
        Assert.Equal(2, group.Rebuilds);
    }

    [Theory]
    [InlineData("FREE")]
    [InlineData("MAX")]
    public void Free_and_max_show_no_icon(string text)
    {
        var group = NewGroup();
        if (text == "FREE") group.SetFree();
        else group.SetMax();
        var label = Assert.Single(group.Labels);
        Assert.Equal(text, label.Text);
        Assert.False(label.image!.Enabled);
    }

    [Fact]
    public void The_same_price_rebuilds_only_when_the_state_changes()
    {
        var sync = host.UseSync(gold: 100);
        var group = NewGroup(showTotal: true);
        var price = PriceOf(StonkType.Gold, 150);
        group.SetByPrice(price);
        host.Step();
        // A new Price object with equal content must count as the same price, so the comparison
        // cannot rest on the reference.
        group.SetByPrice(PriceOf(StonkType.Gold, 150));
        Assert.Equal(1, group.Rebuilds);
        IconHost.SetState(sync, gold: 300, energy: 0);
        // The price is unchanged but gold went from 100 to 300, so this call rebuilds and the next
        // one does not: 1 + 1 = 2.
        group.SetByPrice(price);
        group.SetByPrice(price);
        Assert.Equal(2, group.Rebuilds);
        Assert.Equal("300/150", Assert.Single(group.Labels).Text);
    }

    [Fact]
    public void Max_then_a_null_price_clears()
    {
        var group = NewGroup();
        group.SetMax();
        // SetMax shows a label without any price being set, so null must still clear here and not
        // pass for "no price before, no price now".
        group.SetByPrice(null);
        Assert.Empty(group.Labels);
    }

    [Fact]
    public void The_old_price_button_shows_the_first_positive_amount()
    {
        var button = CurrencyWidgets.PriceButton(host.Canvas.Transform, new System.Numerics.Vector2(300, 120), "Buy", ButtonColor.GOLD, null);
        // Gold comes first but is 0 and gets skipped; credits at 5 win, and energy at 3 is not
        // reached.
        var price = PriceOf(StonkType.Gold, 0);
        price.AddStonk(StonkType.Credits, 5);
        price.AddStonk(StonkType.Energy, 3);
        button.SetPrice(price);
        host.Step();
        Assert.Equal("5", button.priceLabel!.Text);
        Assert.False(button.priceImage!.SceneObject.ActiveSelf);
    }
}
