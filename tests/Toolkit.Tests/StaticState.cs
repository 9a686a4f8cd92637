namespace QM.Toolkit.Tests;

/// <summary>Tests that touch process-wide state (preferences, build seam, language, clock skew) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticState
{
    public const string Name = "static state";
}
