namespace QM.Sync;

/// <summary>
/// Base of every module of the sync container. The container calls the operations in its fixed module
/// order; all of them do nothing by default.
/// </summary>
public abstract class SyncModule
{
    /// <summary>The owning container; null until the module was initialised.</summary>
    protected SyncContext? context;

    /// <summary>The owning container; throws before initialisation.</summary>
    protected SyncContext Owner => context ?? throw new InvalidOperationException(GetType().Name + " is not initialised");

    /// <summary>Once per frame with the unscaled frame time in seconds.</summary>
    public virtual void OnUpdate(float deltaTime)
    {
    }

    /// <summary>Remembers the container; modules that load a store do it here.</summary>
    public virtual void OnInitialize(SyncContext context)
    {
        this.context = context;
    }

    /// <summary>Runs after every module was initialised; modules subscribe to each other here.</summary>
    public virtual void OnPostInitialize()
    {
    }

    /// <summary>Writes the module's store, if it has one.</summary>
    public virtual void OnSave()
    {
    }

    /// <summary>Drops per-account state (account or server switch).</summary>
    public virtual void OnReset()
    {
    }
}
