/*
 * Forwards to the Transform extension, which destroys the children last first.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class SceneObjectExtension
{
    public static void DestroyChildren(this SceneObject go) => go.Transform.DestroyChildren();
}
