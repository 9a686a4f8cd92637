/*
 * Checks the in-place and copying operations on the combat data records, which are reference types
 * whose fields can change under every holder. Self methods, Set and Clear are called for their
 * effect on the receiver, while Sub, MAdd and AddCopy must return a fresh value. The first test
 * drives one vector through a chain of mutations, so each assertion there depends on the steps
 * before it. The others cover clearing nested poses, combining layer bits and the triangle helpers
 * that accept records.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Runtime.Tests.Math;

public class CDRecordExtensionsTests
{
    [Fact]
    public void VectorRecordsChangeInPlaceOrYieldNewRecords()
    {
        var a = new CDVec2 { X = 3f, Y = 4f };
        var b = new CDVec2 { X = 1f, Y = -2f };

        var diff = a.Sub(b);
        Assert.Equal(new CDVec2 { X = 2f, Y = 6f }, diff);
        // MAdd scales its second operand before adding: 3 + 2 * 1 = 5 and 4 + 2 * -2 = 0.
        Assert.Equal(new CDVec2 { X = 5f, Y = 0f }, a.MAdd(2f, b));
        Assert.Equal(new CDVec2 { X = 3f, Y = 4f }, a); // inputs untouched
        Assert.Equal(5f, a.Magnitude());
        Assert.Equal(25f, a.SqrMagnitude());
        Assert.Equal(-5f, a.Dot(b));
        Assert.Equal(-5f, a.Dot(new Vec2(1f, -2f)));

        // From here on the record itself changes: (3, 4) has length 5 and becomes (0.6, 0.8),
        // which the next step turns to (-y, x).
        a.NormalizeSelf();
        Assert.Equal(new Vec2(0.6f, 0.8f), a.ToVec2());
        a.Rotate90Self();
        Assert.Equal(new Vec2(-0.8f, 0.6f), a.ToVec2());
        a.ScaleSelf(10f);
        Assert.Equal(new Vec2(-8f, 6f), a.ToVec2());
        a.Set(new Vec2(7f, 8f));
        Assert.Equal(new Vec2(7f, 8f), a.ToVec2());
        a.Clear();
        Assert.Equal(new CDVec2(), a);

        var v = new CDVec3();
        v.Set(new Vec3(1f, 2f, 3f));
        var w = new CDVec3();
        // Set from another record must copy the components; if w shared storage with v, the Clear
        // below would wipe it too.
        w.Set(v);
        v.Clear();
        Assert.Equal(new Vec3(1f, 2f, 3f), w.ToVec3());
        Assert.Equal(Vec3.Zero, v.ToVec3());
        Assert.Equal(new CDVec2 { X = 1.5f, Y = -2f }, new Vec2(1.5f, -2f).ToCDVec2());
    }

    [Fact]
    public void PoseClearWritesIntoTheExistingSubRecords()
    {
        var position = new CDVec3 { X = 5f, Y = 6f, Z = 7f };
        var pose3 = new CDPose3D { Position = position, Forward = new CDVec3 { X = 1f }, Up = new CDVec3 { Z = 1f } };
        pose3.Clear();
        // Same checks identity: a holder of the old position record must see the cleared values.
        Assert.Same(position, pose3.Position);
        Assert.Equal(Vec3.Zero, pose3.Position.ToVec3());
        Assert.Equal(Vec3.Forward, pose3.Forward.ToVec3());
        Assert.Equal(Vec3.Up, pose3.Up.ToVec3());

        var direction = new CDVec2 { X = 1f };
        var pose2 = new CDPose2D { Position = new CDVec2 { X = 3f, Y = 3f }, Direction = direction };
        pose2.Clear();
        Assert.Same(direction, pose2.Direction);
        Assert.Equal(Vec2.Zero, pose2.Position.ToVec2());
        // A cleared direction is the unit vector Up, not zero, so it still names a direction.
        Assert.Equal(Vec2.Up, pose2.Direction.ToVec2());
    }

    [Fact]
    public void LayerMaskAddCopyCombinesBits()
    {
        var mask = CDLayerMask.Player;
        var combined = mask.AddCopy(CDLayerMask.Collider);
        Assert.Equal((CDLayerMask)5, combined);
        Assert.Equal(CDLayerMask.Player, mask);
        Assert.Equal(CDLayerMask.All, combined.AddCopy(CDLayerMask.Enemies));
    }

    [Fact]
    public void TriangleRecordsGiveNewNormalRecordsAndTheArea()
    {
        var a = new CDVec2 { X = 0f, Y = 0f };
        var b = new CDVec2 { X = 4f, Y = 0f };
        var c = new CDVec2 { X = 0f, Y = 3f };
        Assert.Equal(6f, Triangle2D.Area(a, b, c), 1e-5f);
        var normals = Triangle2D.ComputeEdgeNormals(a, b, c);
        Assert.Equal(3, normals.Length);
        Assert.Equal(new Vec2(0f, -1f), normals[0].ToVec2());
        // Edge b to c is (-4, 3) with length 5, so its outward normal is (3, 4) / 5.
        Assert.Equal(0.6f, normals[1].X, 1e-6f);
        Assert.Equal(0.8f, normals[1].Y, 1e-6f);
        Assert.Equal(new Vec2(-1f, 0f), normals[2].ToVec2());
        Assert.NotSame(normals[0], Triangle2D.ComputeEdgeNormal(a, b, c));
    }
}
