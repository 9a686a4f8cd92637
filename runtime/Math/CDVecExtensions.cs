namespace QM.Runtime;

/// <summary>Vector helpers of the simulation: quarter turns on the plane.</summary>
public static partial class CDVecExtensions
{
    /// <summary>A quarter turn counter-clockwise: (-a.Y, a.X).</summary>
    public static Vec2 Rotate90(this Vec2 a) => new(-a.Y, a.X);

    /// <summary>A quarter turn clockwise: (a.Y, -a.X).</summary>
    public static Vec2 Rotate90R(this Vec2 a) => new(a.Y, -a.X);
}
