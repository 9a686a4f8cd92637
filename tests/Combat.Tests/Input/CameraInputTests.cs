/*
 * Checks how the combat camera follows and jolts, and how pointer input becomes a stick direction.
 * The camera tests and the first stick test drive a bare component by direct calls, inside a
 * CombatWorld that lives for the test. The last test starts a real combat and sends a drag through
 * the window, so the whole input path is covered.
 */
using System.Numerics;
using QM.Platform;

namespace Quillmarsh.Tests.Input;

[Collection(ProcessState.Collection)]
public sealed class CameraInputTests
{
    [Theory]
    [InlineData(6f, 13f, 1.5f)]
    [InlineData(3f, 4f, 2.5f)]
    public void The_camera_closes_the_gap_at_the_screen_s_rate(float width, float height, float rate)
    {
        Assert.Equal(rate, CombatCameraController.FollowRate(width, height), 4);
        using var w = new CombatWorld();
        var camera = new SceneObject("cam").AddComponent<CombatCameraController>();
        w.Host.Step(1);
        // Offset and shake are zeroed and both positions put at the origin, so the gap along z is
        // exactly the target's 10.
        camera.zOffset = 0f;
        camera.shakyCamAmplitude = 0f;
        camera.cameraBasePosition = camera.cameraInitialPosition = Vector3.Zero;
        // At rate 1.5 the step covers 10 * 1.5 * 0.02 = 0.3; at rate 2.5 it covers 0.5.
        camera.Step(new Vector3(5f, 0f, 10f), 0.02f, width, height);
        // the camera only ever moves along z: by rate × dt of the gap each step
        Assert.Equal(10f * rate * 0.02f, camera.cameraBasePosition.Z, 4);
        Assert.Equal(0f, camera.cameraBasePosition.X);
        // After Retarget the next step lands on the target's z at once instead of covering a
        // fraction of the gap.
        camera.Retarget();
        camera.Step(new Vector3(5f, 0f, 10f), 0.02f, width, height);
        Assert.Equal(10f, camera.cameraBasePosition.Z, 4);
    }

    [Fact]
    public void Shots_in_one_step_push_the_jolt_at_most_to_its_maximum()
    {
        using var w = new CombatWorld();
        var camera = new SceneObject("cam").AddComponent<CombatCameraController>();
        // Unlimited, the five pushes would add up to a length of 3; the buffer must stop at
        // maximumJolt.
        for (int i = 0; i < 5; i++)
            camera.JoltCamera(new Vector3(0f, 0f, -0.6f));
        Assert.Equal(camera.maximumJolt, camera.addedJoltBuffer.Length(), 4);
    }

    static CombatInputController Stick()
    {
        var input = new SceneObject("input").AddComponent<CombatInputController>();
        return input;
    }

    [Fact]
    public void The_stick_has_a_dead_zone_a_leash_and_one_owner()
    {
        using var w = new CombatWorld();
        var input = Stick();
        const float width = 1000f;
        input.PointerDown(0, new Vector2(500f, -500f));
        // 19 of 1000 is 1.9 % of the width, still inside the dead zone, so the direction stays
        // zero.
        input.PointerDrag(0, new Vector2(519f, -500f), width);
        Assert.Equal(Vector2.Zero, input.Direction);
        input.PointerDrag(0, new Vector2(800f, -500f), width);
        Assert.Equal(new Vector2(1f, 0f), input.Direction);
        // a drag of 30 % pulls the anchor to 15 % behind the pointer
        Assert.Equal(650f, input.PointerStart!.Value.X, 3);

        // Pointer 0 still holds the stick, so a second pointer's press, drag and release must
        // change neither direction nor owner.
        input.PointerDown(1, new Vector2(100f, -100f));
        input.PointerDrag(1, new Vector2(100f, -400f), width);
        input.PointerUp(1);
        Assert.Equal(new Vector2(1f, 0f), input.Direction);
        Assert.Equal(0, input.activePointer);

        input.PointerUp(0);
        Assert.Null(input.PointerStart);
        Assert.Equal(Vector2.Zero, input.Direction);
    }

    [Fact]
    public void Dragging_up_the_window_steers_towards_far_z_and_losing_focus_lets_go()
    {
        using var w = new CombatWorld();
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Walk()), autopilot: false);
        Assert.True(w.Host.StepUntil(() => combat.currentStateId == QM.Data.CombatData.CDMissionStateID.WaitPlayerStageExit, 120));
        var input = combat.combatInputController!;
        var driver = new QM.Platform.Testing.UiDriver(w.Host);
        // pointer y grows downwards in the window: moving up lowers it
        var steps = driver.DragSteps(new Vector2(270f, 700f), new Vector2(270f, 500f), frames: 4);
        // Keeps the peak upward direction, read only while a pointer is held, because letting go
        // resets the direction to zero.
        float seen = 0f;
        while (steps.MoveNext())
        {
            w.Host.Step(1);
            if (input.activePointer != null)
                seen = MathF.Max(seen, input.Direction.Y);
        }
        Assert.True(seen > 0.99f);

        // A fresh press gives the stick an owner again, so the focus loss has something to
        // release. Stick coordinates have y growing upwards, hence the negative value.
        input.PointerDown(0, new Vector2(10f, -10f));
        w.Engine.NotifyFocus(false);
        Assert.Null(input.activePointer);
        Assert.Equal(Vector2.Zero, input.Direction);
    }
}
