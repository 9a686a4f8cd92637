namespace QM.Bench.Reliability;

/// <summary>
/// Compares what an install queued with what the server applied. The client's queue hands out
/// ids that only grow (a fresh queue starts at the clock's milliseconds, so ids of separate runs
/// leave gaps by design): the harness collects every id it saw stored in the queue, and each must
/// end applied exactly once, under the player it was queued for, or still wait in the final queue
/// (or a queue kept aside). Applied ids the queue never showed are counted, not failed: an action
/// queued and acknowledged between two looks at the file is never seen stored.
/// </summary>
public static class ActionLedger
{
    public sealed record Result(long Queued, long Applied, long Lost, long Duplicated, long Pending, long ForeignPlayer, long Unseen);

    /// <param name="install">The install id the client queued under.</param>
    /// <param name="queued">Every (action id, player) seen stored in the client's queue.</param>
    /// <param name="pending">Ids still waiting in the final queue or a queue kept aside.</param>
    /// <param name="applied">Every (player, install, action) the server recorded.</param>
    public static Result Compare(string install, IReadOnlyDictionary<long, string> queued, IReadOnlySet<long> pending,
        IEnumerable<(string Player, string Install, long Action)> applied)
    {
        var mine = applied.Where(a => a.Install == install).ToList();
        // the server's key is (player, install, action): one id under two players is one action
        // applied to two accounts
        long duplicated = mine.GroupBy(a => a.Action).Sum(g => g.Count() - 1L);
        var byId = mine.GroupBy(a => a.Action).ToDictionary(g => g.Key, g => g.Select(a => a.Player).ToList());
        long lost = 0, foreign = 0;
        foreach (var (id, player) in queued)
        {
            if (!byId.TryGetValue(id, out var players))
            {
                if (!pending.Contains(id))
                    lost++;
                continue;
            }
            if (!string.IsNullOrEmpty(player) && players.Any(p => p != player))
                foreign++;
        }
        long unseen = byId.Keys.Count(id => !queued.ContainsKey(id));
        return new Result(queued.Count, byId.Count, lost, duplicated, pending.Count, foreign, unseen);
    }
}
