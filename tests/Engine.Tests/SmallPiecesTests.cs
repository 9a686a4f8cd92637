/*
 * Exercises small engine pieces that need little setup: colour, vector, angle and random helpers
 * by direct calls, and components such as the audio listener, shake, pulse, spinner and billboard
 * inside a headless `World`. The component tests add a component, step a known number of frames
 * and compare the transform or engine state with a value worked out from the elapsed time. A step
 * is 1/60 s, so 60 steps are one second. Tests that stop `TimeScale` tell game time from real
 * time.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

[Collection(ProcessState.Collection)]
public sealed class SmallPiecesTests
{
    [Fact]
    public void Listener_follows_the_most_important_point_and_falls_back_to_the_origin()
    {
        using var w = new World();
        var listener = QMAudioListener.Require!;
        var low = new SceneObject("Low").AddComponent<QMActiveAudioListener>(l => l.importance = 1);
        low.Transform.Position = new Vector3(1, 0, 0);
        var high = new SceneObject("High").AddComponent<QMActiveAudioListener>(l => l.importance = 2);
        high.Transform.Position = new Vector3(0, 0, 5);
        var tie = new SceneObject("Tie").AddComponent<QMActiveAudioListener>(l => l.importance = 1);
        w.Step();
        // Higher importance comes first, and equal importance keeps the order of arrival, so `low`
        // stands before `tie`.
        Assert.Equal(new[] { high, low, tie }, listener.listeners);
        Assert.Equal(new Vector3(0, 0, 5), listener.Transform.Position);

        // With `high` disabled, the listener must move to `low` at (1, 0, 0). Had `tie` won, the
        // position would be the origin.
        high.Enabled = false;
        w.Step();
        Assert.Equal(new Vector3(1, 0, 0), listener.Transform.Position);

        EngineObject.Destroy(low.SceneObject);
        EngineObject.Destroy(tie.SceneObject);
        w.Step(2);
        Assert.Empty(listener.listeners);
        Assert.Equal(Vector3.Zero, listener.Transform.Position);
    }

    /// <summary>
    /// Channels are written in the order red, green, blue, alpha, each as the whole part of value
    /// times 255. In the last case 0.5 gives 127.5, so 7f; 0.999 gives 254.7, so fe; 0.1 gives
    /// 25.5, so 19. Rounding would give other digits.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "ffffffff")]
    [InlineData(0f, 0f, 0f, 1f, "000000ff")]
    [InlineData(0.5f, 0.999f, 0.1f, 0f, "7ffe1900")]
    public void ToHex_truncates_each_channel(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, new Color(r, g, b, a).ToHex());
    }

    [Fact]
    public void Colour_lerp_extrapolates_and_modulation_keeps_or_scales_alpha()
    {
        var c = new Color(0.2f, 0.2f, 0.2f, 1f);
        var b = new Color(0.4f, 0.6f, 0.2f, 0.5f);
        // A factor of 2 goes as far again past the target: red is 0.2 + 2 × 0.2 = 0.6, green 0.2 +
        // 2 × 0.4 = 1.0, and alpha 1 - 2 × 0.5 = 0. The factor is not clamped to 1.
        var x = c.Lerp(b, 2);
        Assert.Equal(0.6f, x.R, 5);
        Assert.Equal(1.0f, x.G, 5);
        Assert.Equal(0.0f, x.A, 5);
        Assert.Equal(1f, c.ModulateRGB(2).A);
        Assert.Equal(0.5f, c.Modulate(0.5f).A);
    }

    [Fact]
    public void Vector_conversions_swap_the_plane_axes()
    {
        var cd = new CDVec2 { X = 1, Y = 2 };
        // The flat vector's Y becomes the world's Z, and `SetXZ` goes the other way, dropping the
        // height 8. In `x0z` and `x1z` the digit is the height put in place of Y.
        Assert.Equal(new Vector3(1, 0, 2), cd.Vector3x0z());
        cd.SetXZ(new Vector3(7, 8, 9));
        Assert.Equal((7f, 9f), (cd.X, cd.Y));
        Assert.Equal(new Vector2(3, 5), new Vector3(3, 4, 5).xz());
        Assert.Equal(new Vector3(3, 1, 5), new Vector3(3, 4, 5).x1z());
    }

    [Fact]
    public void Layers_reach_inactive_children_and_destroying_no_children_is_harmless()
    {
        using var w = new World();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        child.SetActive(false);
        var grandchild = new SceneObject("Grand", child.Transform);
        QMLayerManagement.SetLayerRecursively(root, 9);
        // A null root is accepted and ignored.
        QMLayerManagement.SetLayerRecursively(null, 9);
        Assert.Equal(new[] { 9, 9, 9 }, new[] { root.Layer, child.Layer, grandchild.Layer });

        child.DestroyChildren();
        // The grandchild has no children, so this call has nothing to destroy and must not throw.
        // The step afterwards lets the destroy requested on the line above take effect.
        grandchild.DestroyChildren();
        w.Step();
        Assert.False(grandchild.IsAlive());
        Assert.True(child.IsAlive());
    }

    [Fact]
    public void Random_helpers_keep_to_their_ranges()
    {
        EngineRandom.InitState(5);
        // A reversed range gives back its first argument instead of a value between the two.
        Assert.Equal(5f, QMMathEngine.RandomMinMax(5, 2));
        // With both arguments 0, the direction can only be one of these four axis directions. They
        // are compared by distance because the computed components carry rounding errors.
        var quarter = new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };
        for (int i = 0; i < 40; i++)
        {
            var d = QMMathEngine.RandomDiagDirection(0, 0);
            Assert.Contains(quarter, q => Vector3.Distance(q, d) < 1e-4f);
            var p = QMMathEngine.RandomDirectionPlanar();
            Assert.Equal(1f, p.Length(), 4);
            Assert.Equal(0f, p.Y, 5);
        }
    }

    [Fact]
    public void Shake_stays_about_the_rest_position_within_its_amplitude()
    {
        using var w = new World();
        EngineRandom.InitState(1);
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(0, 10, -5);
        var shake = cam.AddComponent<ShakeCamera>(s => { s.amplitude = 0.5f; s.speed = 3; });
        w.Step();
        var f = shake.shakyCam.Frequencies;
        Assert.Equal(4, f.Count);
        // The last pair's bounds are eight times the first's (0.5 to 4, 0.75 to 6), as three
        // doublings across the four entries would give.
        Assert.InRange(f[0].X, 0.5f, 0.75f);
        Assert.InRange(f[3].Y, 4f, 6f);

        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            var off = cam.Transform.LocalPosition - new Vector3(0, 10, -5);
            Assert.Equal(0f, off.Z, 5);   // along right and up only
            // Four waves, each at most the amplitude on each of two axes, reach 0.5 × 4 = 2 per
            // axis, so the offset is at most 2 × √2, about 2.83. The small extra covers rounding.
            Assert.True(off.Length() <= 0.5f * 4 * MathF.Sqrt(2) + 1e-4f);
            seen.Add(cam.Transform.LocalPosition);
        }
        // Without this check a camera that never moved would pass the bounds above.
        Assert.True(seen.Count > 20);
    }

    [Fact]
    public void Pulse_grows_in_then_swings_around_full_size()
    {
        using var w = new World();
        var pulse = new SceneObject("P").AddComponent<PulseObject>();
        w.Step();
        Assert.True(pulse.Transform.LocalScale.X < 0.5f);
        // The start values lie outside the expected swing, so the first sample replaces both; if
        // no sample is taken, the range checks fail.
        float min = 9, max = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            // Samples before 0.75 are left out because the object is still growing in, and its
            // small scales would pull the minimum down.
            if (pulse.anim > 0.75f) { min = Math.Min(min, pulse.Transform.LocalScale.X); max = Math.Max(max, pulse.Transform.LocalScale.X); }
        }
        Assert.InRange(min, 0.92f, 0.94f);
        Assert.InRange(max, 1.06f, 1.08f);
    }

    /// <summary>
    /// The values come back in the range from 0 up to 360: 350 must return as 350, not as -10,
    /// although both name the same rotation.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 270f, 5f)]
    [InlineData(0f, 359f, 0f)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        var back = EulerAngles.FromRotation(EulerAngles.ToRotation(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Spinner_turns_in_unscaled_time_and_scale_in_ends_at_full_size()
    {
        using var w = new World();
        w.Engine.Time.TimeScale = 0;   // a popup has stopped game time
        var so = new SceneObject("S");
        so.AddComponent<Spinner>(s => s.spinSpeed = new Vector3(0, 90, 0));
        var scale = so.AddComponent<ScaleInAnimation>(s => s.delay = 0.2f);
        // Four frames are about 0.07 s, well inside the 0.2 s delay.
        w.Step(4);
        Assert.Equal(0f, so.Transform.LocalScale.X, 5);   // still waiting out the delay
        // This completes 60 frames, one second at 90 degrees a second, so forward has turned from
        // +Z to +X. One decimal of precision allows for a frame more or less.
        w.Step(56);
        var forward = so.Transform.Forward;
        Assert.Equal(1f, forward.X, 1);
        Assert.Equal(0f, forward.Z, 1);
        w.Step(40);
        Assert.Equal(1f, so.Transform.LocalScale.X, 4);
        Assert.False(scale.interp.IsFading);
    }

    [Theory]
    [InlineData(true, 0f, 90f)]    // real time turns on while game time is stopped
    [InlineData(false, 0f, 0f)]    // game time: stopped with it
    [InlineData(false, 0.5f, 45f)] // game time: at its pace
    public void Spinner_follows_the_clock_it_is_given(bool unscaled, float timeScale, float expectedDegrees)
    {
        using var w = new World();
        w.Engine.Time.TimeScale = timeScale;
        var so = new SceneObject("S");
        so.AddComponent<Spinner>(s => { s.spinSpeed = new Vector3(0, 90, 0); s.unscaledTime = unscaled; });
        w.Step(1);
        // The start angle is read after the first frame, so only the following 60 frames count: 90
        // × 0.5 gives 45 degrees at half speed. Wrapping the difference keeps it right if the
        // angle passes the 360 mark.
        var start = EulerAngles.FromRotation(so.Transform.LocalRotation).Y;
        w.Step(60);   // one second of frames
        float turned = EulerAngles.Wrap(EulerAngles.FromRotation(so.Transform.LocalRotation).Y - start);
        Assert.Equal(expectedDegrees, turned, 1);
    }

    [Fact]
    public void Scale_in_without_a_delay_grows_even_when_it_starts_on_a_frame_without_time()
    {
        using var w = new World();
        var so = new SceneObject("Popup");
        // The component is added while the object is inactive, so its animation begins only on
        // activation below, when game time already stands still.
        so.SetActive(false);
        var scale = so.AddComponent<ScaleInAnimation>();
        w.Step(1);
        w.Engine.Time.TimeScale = 0;
        so.SetActive(true);                  // enabled on the first frame, whose time step is 0
        w.Step(40);
        Assert.Equal(1f, so.Transform.LocalScale.X, 4);
        Assert.False(scale.interp.IsFading);
    }

    [Fact]
    public void Camera_facing_pieces_turn_to_and_sit_before_the_main_camera()
    {
        using var w = new World();
        var cam = new SceneObject("Cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // The camera looks from (0, 10, -10) toward the origin, where the sign stands, so the sign
        // has to tilt as well as turn.
        cam.Transform.SetPose(new Vector3(0, 10, -10), Transform.LookRotation(new Vector3(0, -10, 10), Vector3.UnitY));
        var sign = new SceneObject("Sign").AddComponent<Billboard>();
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(2, 0, 3);
        var near = new SceneObject("Near", anchor.Transform).AddComponent<NearPlane>();
        w.Step(2);

        var toCamera = Vector3.Normalize(cam.Transform.Position - sign.Transform.Position);
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.999f);
        var c = cam.GetComponent<Camera>()!;
        var onScreen = c.WorldToScreenPoint(near.Transform.Position);
        var anchorOnScreen = c.WorldToScreenPoint(anchor.Transform.Position);
        // Screen Z is the depth before the camera. The piece sits 0.1 beyond the near plane, where
        // it is not clipped, and must cover the same screen point as its anchor.
        Assert.Equal(c.NearClip + 0.1f, onScreen.Z, 3);
        Assert.Equal(anchorOnScreen.X, onScreen.X, 1);
        Assert.Equal(anchorOnScreen.Y, onScreen.Y, 1);
    }

    [Fact]
    public void Frame_rate_and_low_memory_components_reach_the_platform()
    {
        using var w = new World();
        var so = new SceneObject("Settings");
        so.AddComponent<SetFramerate>(s => s.frameRate = 30);
        var low = so.AddComponent<LowMemoryTrigger>();
        w.Step();
        Assert.Equal(30, w.Engine.TargetFrameRate);
        w.Engine.NotifyLowMemory();
        Assert.Equal(1, low.Warnings);
        EngineObject.Destroy(so);
        w.Step();
        // The destroyed component must no longer hear the notice; its count can still be read
        // through the kept reference.
        w.Engine.NotifyLowMemory();
        Assert.Equal(1, low.Warnings);
    }
}
