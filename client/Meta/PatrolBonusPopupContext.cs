using QM.Data.Protocol;
using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>The patrol answer the bonus popup counts down from.</summary>
public sealed class PatrolBonusPopupContext : BasePopupContext
{
    public SvFetchPatrolRewardsResponse? LastResponse;
}
