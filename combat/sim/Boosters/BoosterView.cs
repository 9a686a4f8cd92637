using QM.Data;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>What identifies one booster offer: the choice id and the crate's explicit boosters.</summary>
public readonly record struct BoosterChoiceParameters
{
    public BoosterChoiceParameters(int stage, int crateId, IReadOnlyList<Booster>? explicitBoosters)
    {
        BoosterChoiceId = unchecked((uint)(crateId + stage * 100));
        SlotExplicitBoosters = explicitBoosters;
    }

    /// <summary>The crate's id plus the stage index times 100.</summary>
    public uint BoosterChoiceId { get; }

    public IReadOnlyList<Booster>? SlotExplicitBoosters { get; }
}

/// <summary>
/// The three boosters a crate offers. The offer follows from the combat seed and the choice id
/// alone, so every device computes the same one; it is cached until the next player refresh.
/// </summary>
public class BoosterView : CombatView
{
    public const int SlotCount = 3;

    private readonly Dictionary<uint, Booster[]> nextBoosterChoices = new();

    /// <summary>The offer of a crate of the loaded stage; a crate id the stage lacks still gets one.</summary>
    public Booster[] NextBoosterChoices(int crateId)
    {
        var crate = CrateForId(crateId);
        return NextBoosterChoices(new BoosterChoiceParameters(CurrentStageIndex, crateId, crate?.ExplicitBoosters));
    }

    /// <summary>The cached offer: the same array until <see cref="RecomputeBoosterChoices"/>.</summary>
    public Booster[] NextBoosterChoices(BoosterChoiceParameters parameters)
    {
        if (nextBoosterChoices.TryGetValue(parameters.BoosterChoiceId, out var cached))
            return cached;
        var offer = ComputeBoosterChoices(parameters);
        nextBoosterChoices[parameters.BoosterChoiceId] = offer;
        return offer;
    }

    /// <summary>
    /// The offer, uncached. Exactly three explicit boosters are offered as they are. A chapter
    /// without available boosters offers nothing (an empty array) and logs a warning.
    /// </summary>
    public Booster[] ComputeBoosterChoices(BoosterChoiceParameters parameters)
    {
        var explicitBoosters = parameters.SlotExplicitBoosters;
        if (explicitBoosters != null && explicitBoosters.Count == SlotCount)
            return explicitBoosters.ToArray();

        var available = Config.ChapterConfig?.AvailableBoosters;
        if (available == null || available.Count == 0)
        {
            QMLog.W("No boosters available in this chapter, offering none for choice " +
                parameters.BoosterChoiceId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return Array.Empty<Booster>();
        }

        uint[] seq = QMCrypto.BoosterSelectionSequence(parameters.BoosterChoiceId, Config.Seed);
        bool fullHealth = State.Player.DamageReceived == 0;
        var chosen = new List<Booster>(SlotCount);
        var candidates = new List<Booster>(available.Count);
        for (int slot = 0; slot < SlotCount; slot++)
        {
            candidates.Clear();
            foreach (var booster in available)
            {
                if (!chosen.Contains(booster))
                    candidates.Add(booster);
            }
            if (candidates.Count > 1 && fullHealth)
                candidates.RemoveAll(b => b == Booster.Heal);
            if (candidates.Count > 0)
            {
                chosen.Add(candidates[(int)(seq[slot] % (uint)candidates.Count)]);
            }
            else
            {
                chosen.Add(available[0]);
                QMLog.W("Couldn't find a valid booster, so choosing first one");
            }
        }
        return chosen.ToArray();
    }

    /// <summary>Forgets every cached offer.</summary>
    public void RecomputeBoosterChoices() => nextBoosterChoices.Clear();

    /// <summary>The first crate of the loaded stage with that id, or null.</summary>
    public CDBoosterCrate? CrateForId(int crateId)
    {
        var crates = Data.Stage.StageData?.BoosterCrates;
        if (crates == null)
            return null;
        for (int i = 0; i < crates.Count; i++)
        {
            var crate = crates[i];
            if (crate.Id == crateId)
                return crate;
        }
        return null;
    }
}
