/*
 * Each frame compares every active audio slot's event id with the one last handled there, and
 * passes new rockbursts to the sink.
 */
using QM.Data.CombatData;
using QM.Rules;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Plays the sounds the simulation queues: a slot sounds once for each new event id it carries.
/// </summary>
public sealed class CombatAudioRenderer : CombatRenderer
{
    public long[] history = Array.Empty<long>();

    protected override void OnFrame()
    {
        var root = Data?.Audio;
        if (root == null)
            return;
        var effects = root.Effects;
        // A changed pool size forgets all ids, so active slots with a nonzero id sound again; id 0
        // matches a fresh entry and stays silent.
        if (effects.Count != history.Length)
            history = new long[effects.Count];
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.Timing?.Active != true || effect.EffectId == history[i])
                continue;
            // Stored before the type check, so an unknown type logs once per event, not every
            // frame.
            history[i] = effect.EffectId;
            if (effect.Type == CDAudioEffectType.Rockburst)
                sink?.PlaySound(CombatAudioAssets.GolemRockCrash, AudioGroup.EnemyProjectile);
            else
                Log.NYI("Unknown audio effect " + effect.Type);
        }
    }
}
