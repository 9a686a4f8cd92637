using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Turns its object about the vertical axis (the stun stars).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 240f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime) * Transform.LocalRotation;
}
