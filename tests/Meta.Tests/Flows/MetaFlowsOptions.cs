/*
 * Checks how GameArgs.Parse treats the development command line: which combinations it accepts,
 * why it refuses others, and what it passes on. In the theory a null error means the line must
 * parse; otherwise the result must be null and the reason must begin with the given text.
 */
using QM.Client;

namespace QM.Meta.Tests.Flows;

/// <summary>The development build's flow options as the game reads them.</summary>
public sealed class MetaFlowsOptions
{
    [Theory]
    [InlineData("--flow tutorial --headless", null)]
    [InlineData("--open combat --account menu --frames 90", null)]
    [InlineData("--open ui_popup/loadtutorial", null)]
    [InlineData("--list-flows", null)]
    [InlineData("--flow", "--flow needs a flow name")]
    [InlineData("--open", "--open needs a screen")]
    [InlineData("--open some/screen", "--open takes a page")]
    [InlineData("--open on-the-side", "--open takes a page")]
    [InlineData("--account menu", "--account goes with --open")]
    [InlineData("--flow tutorial --account menu", "--flow brings its own account")]
    [InlineData("--open combat --script tour", "--flow and --open take neither")]
    [InlineData("--open combat --account menu --headless", "--open shows its screen in a window")]
    public void Options_are_read_or_refused_with_their_reason(string line, string? error)
    {
        // Splits at each single space, so a row cannot hold a quoted value, and a double space
        // would add an empty argument.
        var game = GameArgs.Parse(line.Split(' '), out var why);
        if (error == null)
        {
            Assert.Null(why);
            Assert.True(game!.WantsDevelopmentOptions);
        }
        else
        {
            Assert.Null(game);
            Assert.StartsWith(error, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Host_options_are_left_for_the_host()
    {
        var game = GameArgs.Parse(new[] { "--open", "combat", "--frames", "90", "--screenshot", "a.png" }, out _)!;
        Assert.Equal("combat", game.Open);
        // a bare name is a dialog's
        Assert.Equal("ui_dialog/devdialog", GameArgs.Parse(new[] { "--open", "devdialog" }, out _)!.Open);
        // The parser takes out --open with its value and keeps the remaining arguments in their
        // order.
        Assert.Equal(new[] { "--frames", "90", "--screenshot", "a.png" }, game.Rest);
    }
}
