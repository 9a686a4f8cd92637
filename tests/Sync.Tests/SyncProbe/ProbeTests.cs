/*
 * Runs the probe several times over one data directory and checks its printed report, as if the
 * same client were started again and again. Run parses the text into install id, actions and raw
 * lines, and the test compares these between runs. The order of runs matters, because each one
 * continues from the files the previous one left.
 */
using System.Text.RegularExpressions;
using QM.Sync.Probe;

namespace QM.Sync.Tests.SyncProbe;

public partial class ProbeTests : SyncFixture
{
    /// <summary>
    /// Anchored at both ends, so an action line with a missing, extra or reordered field does not
    /// match and is missing from the parsed list.
    /// </summary>
    [GeneratedRegex(@"^action id=(\d+) session=(\d+) ts=(\d+) case=(\w+)$")]
    private static partial Regex ActionLine();

    private (string InstallId, List<(long Id, long Session, long Ts, string Case)> Actions, string[] Lines) Run(long startMs)
    {
        var output = new StringWriter();
        ProbeRun.Execute(new ManualSyncClock(startMs), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var actions = lines.Select(l => ActionLine().Match(l)).Where(m => m.Success)
            .Select(m => (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value), m.Groups[4].Value)).ToList();
        return (lines[0]["install_id ".Length..], actions, lines);
    }

    [Fact]
    public void Runs_keep_their_sessions_until_the_install_id_is_lost_and_a_cut_state_is_kept_aside()
    {
        var first = Run(Start);
        var second = Run(Start + 60_000);

        Assert.Equal(first.InstallId, second.InstallId);
        Assert.Equal(["start_session", "start_session"], second.Actions.Select(a => a.Case));
        Assert.True(second.Actions[1].Id > second.Actions[0].Id);
        // Loading raises the id counter to the clock, which is a minute further on.
        Assert.True(second.Actions[1].Id >= Start + 60_000);
        Assert.Equal(Start + 60_000, second.Actions[1].Session);
        Assert.Equal("queue length=2", second.Lines[1]);
        Assert.Equal("predicted level=0 gold=0 money=0 energy=0", second.Lines[^2]);
        Assert.Equal("config revision=1 is_from_server=false", second.Lines[^1]);

        // Without this file the bridge makes a new install id, so the two stored actions become
        // foreign. They are set aside, but their counter lives on and keeps the new id above the
        // old ones.
        File.Delete(StorePath("installid"));
        var third = Run(Start + 120_000);
        Assert.NotEqual(first.InstallId, third.InstallId);
        Assert.Single(third.Actions);
        Assert.True(third.Actions[0].Id > second.Actions[1].Id);
        Assert.Single(FilesStartingWith("syncactions.foreign-"));

        byte[] state = File.ReadAllBytes(StorePath("metastate"));
        File.WriteAllBytes(StorePath("metastate"), state[..(state.Length - 1)]);
        Run(Start + 180_000);
        Assert.Single(FilesStartingWith("metastate.unreadable-"));
    }
}
