using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>
/// Root of a 3D backdrop set (keys "set/..."). Subclasses with props that move return them to their
/// start pose in <see cref="Reset"/>.
/// </summary>
public class BaseSet : Component
{
    public virtual void Reset() { }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}

/// <summary>
/// The main menu's stack of backdrop sets: showing a set hides the current one and keeps it
/// underneath; popping destroys the current one and brings the one beneath back.
/// </summary>
public sealed class SetController : Component
{
    static SetController? instance;

    public readonly Stack<BaseSet?> sets = new();
    public BaseSet? currentSet;
    public SceneObject? setRoot;

    /// <summary>The running controller, or null (callers skip their set work then).</summary>
    public static SetController? Maybe
    {
        get
        {
            if (instance.IsAlive() && instance!.IsActiveAndEnabled && instance.SceneObject.ActiveInHierarchy) return instance;
            instance = Engine.Current?.FindObjectOfType<SetController>();
            return instance;
        }
    }

    /// <summary>Hides and keeps the current set, then creates the set of <paramref name="setKey"/> and makes it current (even when it is missing).</summary>
    public T? ShowSet<T>(string setKey) where T : BaseSet
    {
        if (currentSet.IsAlive())
        {
            currentSet!.SetActive(false);
            sets.Push(currentSet);
        }
        var parent = setRoot.IsAlive() ? setRoot!.Transform : Transform;
        var created = AssetController.InstantiateAssetSync<T>(setKey, parent);
        currentSet = created;
        return created;
    }

    /// <summary>Destroys the current set and brings back the one beneath, if any.</summary>
    public void PopSet()
    {
        if (currentSet.IsAlive()) Destroy(currentSet!.SceneObject);
        // the destroyed set counts as missing at once, also within this frame
        currentSet = null;
        if (sets.Count == 0) return;
        currentSet = sets.Pop();
        if (currentSet.IsAlive()) currentSet!.SetActive(true);
    }

    /// <summary>The key of the current set's root object (its name), or null when none is current.</summary>
    public string? CurrentName => currentSet.IsAlive() && !currentSet!.SceneObject.IsDestroyPending ? currentSet.SceneObject.Name : null;

    internal static void ResetForTests() => instance = null;
}
