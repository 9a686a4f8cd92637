using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class QMLayerManagement
{
    /// <summary>Sets the layer of the object and all its descendants, inactive ones included.</summary>
    public static void SetLayerRecursively(SceneObject? go, int layerNumber)
    {
        if (!go.IsAlive()) return;
        go!.Layer = layerNumber;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.SceneObject, layerNumber);
    }
}
