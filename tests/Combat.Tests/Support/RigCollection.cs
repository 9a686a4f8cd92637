namespace Quillmarsh.Tests;

/// <summary>The soldier's tests share the engine's singletons and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RigCollection
{
    public const string Name = "combat rig";
}
