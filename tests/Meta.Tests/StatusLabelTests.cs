using QM.Client;
using QM.Data;
using QM.Platform;
using QM.Sync;

namespace QM.Meta.Tests;

/// <summary>The status labels' readings: the experience bar and text, the version, the connection colours.</summary>
public sealed class StatusLabelTests
{
    [Theory]
    // the last level: nothing more to earn
    [InlineData(0, 0, 90f, "MAX")]
    [InlineData(50, 100, 52.5f, "50/100")]
    [InlineData(0, 100, 15f, "0/100")]
    // more than needed, before the level-up answer arrives
    [InlineData(140, 100, 90f, "140/100")]
    // no predicted state
    [InlineData(0, 1, 15f, "0/1")]
    public void The_experience_bar_and_label_follow_the_need(long xp, long need, float width, string text)
    {
        Assert.Equal(width, ExperienceBar.WidthFor(xp, need), 3);
        Assert.Equal(text, ExperienceLabel.TextFor(xp, need));
    }

    [Theory]
    [InlineData(true, false, false, BuildConfig.VersionName)]
    [InlineData(true, true, true, BuildConfig.VersionName + " (2022014004)" + BuildConfig.BuildDate)]
    [InlineData(false, true, false, " (2022014004)")]
    public void The_version_text_joins_its_parts(bool name, bool code, bool date, string text) =>
        Assert.Equal(text, VersionLabel.TextFor(name, code, date));

    [Fact]
    public void The_connection_colours_are_yellow_green_and_red()
    {
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), ConnectionLabel.ColorFor(SyncState.Connecting));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), ConnectionLabel.ColorFor(SyncState.Connected));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), ConnectionLabel.ColorFor(SyncState.Offline));
        Assert.Equal("Player p1; Version " + BuildConfig.VersionName, PlayerIDLabel.ClipboardTextFor("p1"));
    }

    [Theory]
    [InlineData(0.5, false, 0.5f, 0.875f)]
    [InlineData(0.0, false, 0f, 1f)]
    // the next period starts again from nothing
    [InlineData(1.25, false, 0.125f, 0.984375f)]
    // cyclic: sin(0.5 pi) = 1 at the middle
    [InlineData(0.5, true, 2f, 0f)]
    public void The_default_pulse_grows_while_it_fades(double time, bool cyclic, float scale, float alpha)
    {
        float p = PulseAnim.Progress(time, 1f, cyclic);
        Assert.Equal(scale, PulseAnim.ScaleAt(p, 0f, 2f), 4);
        Assert.Equal(alpha, PulseAnim.AlphaAt(p), 4);
    }
}
