using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Base of the pooled effects: initialised when spawned, done when its time is up, cleaned on return.</summary>
public abstract class EffectInstance : Component, IPoolable
{
    public CombatController? controller;
    public bool isDone;
    public bool isInitialized;

    public bool IsDone => isDone;

    public void Initialize(CombatController? owner, BaseEffectData? data)
    {
        controller = owner;
        DoInitialize(data);
        isInitialized = true;
    }

    public void Reap()
    {
        controller = null;
        isDone = false;
        isInitialized = false;
        DoReap();
    }

    public virtual void DoInitialize(BaseEffectData? data) { }

    public virtual void DoReap() { }
}
