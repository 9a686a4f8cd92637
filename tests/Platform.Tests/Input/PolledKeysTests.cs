using QM.Platform;

namespace QM.Platform.Tests.Input;

/// <summary>Key events made from a once-a-frame poll: a tap between two polls arrives whole and in order.</summary>
[Collection(ProcessState.Collection)]
public class PolledKeysTests
{
    static string Events(InputState input) =>
        string.Join(" ", input.FrameEvents.Select(e => (e.Kind == InputEventKind.KeyDown ? "+" : "-") + e.Key));

    [Theory]
    // a tap: pressed and released before the poll
    [InlineData(new[] { "Escape" }, false, "+Escape -Escape")]
    // still held at the poll: only the press
    [InlineData(new[] { "Escape" }, true, "+Escape")]
    // two taps between polls: both, in order
    [InlineData(new[] { "Escape", "Escape" }, false, "+Escape -Escape +Escape -Escape")]
    [InlineData(new[] { "A", "Escape" }, false, "+A +Escape -A -Escape")]
    public void Each_queued_press_becomes_a_press_and_a_key_no_longer_down_a_release(string[] pressed, bool stillDown, string expected)
    {
        var host = new HeadlessHost(dataDirectory: null);
        var keys = new PolledKeys();
        keys.Poll(pressed.Select(Enum.Parse<Key>), _ => stillDown, host.Engine.Input);
        host.Step(1);
        Assert.Equal(expected, Events(host.Engine.Input));
        Assert.True(host.Engine.Input.GetKeyDown(Enum.Parse<Key>(pressed[0])));
        Assert.Equal(stillDown, host.Engine.Input.GetKey(Enum.Parse<Key>(pressed[^1])));
        host.Engine.Shutdown();
    }

    [Fact]
    public void A_held_key_is_released_at_the_first_poll_that_finds_it_up()
    {
        var host = new HeadlessHost(dataDirectory: null);
        var keys = new PolledKeys();
        bool down = true;
        keys.Poll(new[] { Key.W }, _ => down, host.Engine.Input);
        host.Step(1);
        keys.Poll(Array.Empty<Key>(), _ => down, host.Engine.Input);
        host.Step(1);
        Assert.Equal("", Events(host.Engine.Input));
        Assert.True(host.Engine.Input.GetKey(Key.W));
        down = false;
        keys.Poll(Array.Empty<Key>(), _ => down, host.Engine.Input);
        host.Step(1);
        Assert.Equal("-W", Events(host.Engine.Input));
        host.Engine.Shutdown();
    }
}
