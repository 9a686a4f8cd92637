using QM.Data.Config;
using QM.Data;
using QM.Data.Enemy;
using QM.Rules;

namespace Quillmarsh.Tests.Enemies;

/// <summary>Scripted enemy definitions: the dummy's frame with every timing and weight spelled out.</summary>
public static class EnemyFixtures
{
    /// <summary>Immobile, no attacks, no aura; spawn delay 0.1 s and idle delay 0.2 s, nothing drawn at random.</summary>
    public static EnemyStats Scripted(Action<EnemyStats>? configure = null)
    {
        var stats = EnemyBaseStats.StatsForDescriptor(new EnemyDescriptor { Type = EnemyType.Dummy, Variant = EnemyVariant.Common })!.Clone();
        stats.Health.MaxHealth = 1000;
        stats.Health.BaseHealth = 1000;
        var s = stats.State;
        s.SpawnDelayBase = 0.1f;
        s.SpawnDelayRandom = 0f;
        s.IdleDelayBase = 0.2f;
        s.IdleDelayRandom = 0f;
        s.AttackWeight = 0f;
        s.MovementWeight = 0f;
        s.ChargeWeight = 0f;
        s.DyingTime = 0.5f;
        stats.Attack.Aura = null;
        stats.Attack.Melee = null;
        stats.Attack.Ranged.Clear();
        stats.Movement.Type = EnemyMovementType.Immobile;
        stats.Movement.Speed = 2f;
        configure?.Invoke(stats);
        return stats;
    }
}

/// <summary>Counts the log lines written while it is open.</summary>
public sealed class LogCapture : QM.Runtime.IQMLogSink, IDisposable
{
    readonly List<string> lines = new();
    bool open = true;

    public LogCapture() => QM.Runtime.QMLog.AddSink(this);

    public void LogMessage(QM.Runtime.LogEntry entry)
    {
        lock (lines)
        {
            if (open)
                lines.Add(entry.Message);
        }
    }

    public int Count(string fragment)
    {
        lock (lines)
            return lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (lines)
            open = false;
    }
}
