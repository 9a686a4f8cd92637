/*
 * Checks ActionLedger.Compare, which sets the action ids an install queued against those still
 * pending and those found applied on players. A table row gives the three inputs and the four
 * counts expected, and one theory runs the rows.
 */
namespace QM.Bench.Reliability.Tests;

public class ActionLedgerTests
{
    const string Install = "inst.A";

    /// <summary>
    /// Queues the ids under player "p1", so a row that applies one to "p2" shows up as a foreign
    /// player. A repeated id would throw in ToDictionary.
    /// </summary>
    static IReadOnlyDictionary<long, string> Queued(params long[] ids) => ids.ToDictionary(i => i, _ => "p1");

    public static TheoryData<string, long[], long[], (string, string, long)[], long, long, long, long> Cases => new()
    {
        // name, queued, pending, applied, lost, duplicated, foreign, unseen
        { "all applied", [10, 11, 12], [], [("p1", Install, 10), ("p1", Install, 11), ("p1", Install, 12)], 0, 0, 0, 0 },
        { "a gap is lost", [10, 11, 12], [], [("p1", Install, 10), ("p1", Install, 12)], 1, 0, 0, 0 },
        { "still queued is not lost", [10, 11], [11], [("p1", Install, 10)], 0, 0, 0, 0 },
        { "one id on two players", [10], [], [("p1", Install, 10), ("p2", Install, 10)], 0, 1, 1, 0 },
        { "applied to the next player", [10], [], [("p2", Install, 10)], 0, 0, 1, 0 },
        { "another install's ids are not ours", [10], [], [("p1", "inst.B", 10)], 1, 0, 0, 0 },
        { "acknowledged between looks", [10], [], [("p1", Install, 10), ("p1", Install, 11)], 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compares_what_was_queued_with_what_was_applied(string name, long[] queued, long[] pending, (string, string, long)[] applied,
        long lost, long duplicated, long foreign, long unseen)
    {
        var r = ActionLedger.Compare(Install, Queued(queued), pending.ToHashSet(), applied);
        // Comparing the four counts as one tuple lets a failure report them together with the
        // row's name. For queued 10, 11, 12 with 10 and 12 applied and nothing pending, id 11 is
        // the one lost.
        Assert.True((r.Lost, r.Duplicated, r.ForeignPlayer, r.Unseen) == (lost, duplicated, foreign, unseen),
            $"{name}: lost {r.Lost}, duplicated {r.Duplicated}, foreign {r.ForeignPlayer}, unseen {r.Unseen}");
    }
}
