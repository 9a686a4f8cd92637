using System.Numerics;

namespace QM.Runtime.Engine;

/// <summary>Random directions and ranges on the engine's vector types.</summary>
public static class QMMathEngine
{
    static Vector3 Turned(float degrees) =>
        Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    public static Vector3 RandomDirectionPlanar() => Turned(EngineRandom.Range(0f, 360f));

    /// <summary>Forward turned by an angle in min..max plus a random quarter turn.</summary>
    public static Vector3 RandomDiagDirection(float minAngle, float maxAngle)
    {
        float u = EngineRandom.Value;
        int k = EngineRandom.Range(0, 4);
        return Turned(minAngle + u * (maxAngle - minAngle) + 90f * k);
    }

    public static float RandomMinMax(float min, float max) => max < min ? min : min + EngineRandom.Value * (max - min);
}
