using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class TransformExtension
{
    /// <summary>Destroys the object of every child, last first; they go at the end of the frame.</summary>
    public static void DestroyChildren(this Transform t)
    {
        if (!t.IsAlive()) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }
}
