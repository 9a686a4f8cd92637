/*
 * Starts a combat to get a live camera controller, then builds the stage with the most rows
 * separately and takes the extent of its ground from the object named "Surround". The controller
 * is stepped with the soldier at either end of that stage, and a ray through each corner of the
 * window is met with the plane of the ground's top. Ground and view outline are both convex, so
 * four corners on the ground put the whole view on it.
 */
using System.Numerics;
using QM.Platform;

namespace Quillmarsh.Tests;

/// <summary>What the combat camera sees in a portrait window: ground under every edge of the view, wherever the soldier stands.</summary>
[Collection(ProcessState.Collection)]
public sealed class CameraFramingTests
{
    [Theory]
    [InlineData(540, 960)]     // 9:16
    [InlineData(450, 975)]     // 6:13
    [InlineData(400, 1200)]    // 1:3
    [InlineData(960, 540)]     // landscape
    public void The_ground_reaches_every_edge_of_the_view_with_the_soldier_at_either_end_of_the_stage(int width, int height)
    {
        using var w = new CombatWorld(width, height);
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Vats()), autopilot: false);
        w.Host.Step(5);
        // the longest stage, built as it stands in the combat (its pieces not yet merged)
        var stage = StageLibrary.LoadFolder(StageLibrary.FindContentFolder()!).Values.MaxBy(f => f.Rows)!;
        var root = StageBuilder.Build(stage, null);
        // Inactive objects are searched too, and Single throws unless exactly one renderer carries
        // the name.
        var surround = root.SceneObject.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => r.Transform).Single(t => t.SceneObject.Name == "Surround");
        // Position and scale are read as the centre and full size of a box, so half is the reach
        // from the centre to a side.
        Vector3 centre = surround.Position, half = surround.LossyScale / 2f;
        float top = centre.Y + half.Y;
        var camera = combat.cameraController!;
        var view = camera.SceneObject.GetComponent<QM.Platform.Camera>()!;
        // The ground runs past the stage by SurroundMargin, so stepping in by that much from each
        // edge gives the two ends where the soldier can stand.
        foreach (float z in new[] { centre.Z - half.Z + StageBuilder.SurroundMargin, centre.Z + half.Z - StageBuilder.SurroundMargin })
        {
            // Retarget goes before the step for each z, because the rays are cast after a single
            // step of 0.02 s.
            camera.Retarget();
            camera.Step(new Vector3(0f, 0f, z), 0.02f, width, height);
            foreach (var corner in new[] { Vector2.Zero, new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
            {
                var ray = view.ScreenPointToRay(corner);
                // This must hold before the division below: a level ray would divide by zero and a
                // rising one would meet the plane behind the camera.
                Assert.True(ray.Direction.Y < 0f, "a corner of the view looks above the horizon");
                // Solves origin.Y + t × direction.Y = top for t. From height 10 with top 0 and
                // direction.Y −0.5, t is 20.
                var hit = ray.Origin + ray.Direction * ((top - ray.Origin.Y) / ray.Direction.Y);
                Assert.True(MathF.Abs(hit.X - centre.X) <= half.X && MathF.Abs(hit.Z - centre.Z) <= half.Z,
                    $"the view's corner {corner} falls on {hit} past the ground (soldier at z {z}, ground {centre} ± {half})");
            }
        }
    }
}
