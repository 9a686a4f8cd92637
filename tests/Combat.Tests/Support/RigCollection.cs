namespace Quillmarsh.Tests;

/// <summary>The soldier's tests share the engine's singletons and run one at a time, in the shared collection of process state.</summary>
public static class RigCollection
{
    public const string Name = ProcessState.Collection;
}
