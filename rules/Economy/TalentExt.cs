using QM.Data.Meta;
using QM.Data.Protocol;

namespace QM.Rules;

public static class TalentExt
{
    /// <summary>The level stored for the talent; 0 when it was never upgraded.</summary>
    public static int Level(this TalentState? state, Talent talent)
    {
        if (state == null)
            return 0;
        return state.Levels.TryGetValue((int)talent, out int level) ? level : 0;
    }
}
