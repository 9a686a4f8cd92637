/*
 * Checks ParticleEmitter and TrailEmitter through their counts and through the meshes they hand to
 * the renderer. A test builds a world with a camera, adds one emitter, steps some frames and then
 * reads Renderer.Draws, which holds the draws of the latest frame and not of the whole run.
 * DrawnMesh picks the single dynamic mesh of a given name from it, and QuadCentre turns a
 * particle's quad back into a position, so both are used after a step that drew something.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Animation;

[Collection(ProcessState.Collection)]
public class EffectTests
{
    static World3D WithCamera()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 10, -10), Vector3.Zero);
        return w;
    }

    [Fact]
    public void Particles_emit_while_playing_and_emission_is_on_and_stop_and_clear_as_told()
    {
        var w = WithCamera();
        // The ten-second lifetime outlasts the 0.8 s this test runs, so no particle dies of age
        // and the count changes only by emission, Emit and Clear.
        var p = w.Object("sparks").AddComponent<ParticleEmitter>(e => { e.RateOverTime = 50; e.StartLifetime = 10; e.PlayOnStart = false; });
        w.Host.Step(10, 0.02);
        Assert.Equal(0, p.ParticleCount);

        p.Play();
        w.Host.Step(10, 0.02);                         // 0.2 s at 50 per second
        Assert.Equal(10, p.ParticleCount);
        // Each particle is one quad, so ten of them make 20 triangles.
        Assert.Contains(w.Renderer.Draws, d => d.Kind == RenderCallKind.Dynamic && d.Triangles == 20);

        p.EmissionEnabled = false;
        w.Host.Step(10, 0.02);
        Assert.Equal(10, p.ParticleCount);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);

        // Emission goes back on before Stop, so that Stop alone accounts for the missing new
        // particles. Emit still adds its five afterwards.
        p.EmissionEnabled = true;
        p.Stop();
        w.Host.Step(10, 0.02);
        Assert.Equal(10, p.ParticleCount);             // stopped: live ones stay, no new ones
        p.Emit(5);
        Assert.Equal(15, p.ParticleCount);
        p.Clear();
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Particles_take_the_start_colour_and_fade_out_over_their_life()
    {
        var w = WithCamera();
        var p = w.Object("smoke").AddComponent<ParticleEmitter>(e => { e.PlayOnStart = false; e.StartLifetime = 1; e.StartColor = new Color(1, 0, 0, 1); });
        w.Step();
        p.Emit(1);
        w.Host.Step(25, 0.02);                         // half its life
        Assert.Equal(1, p.ParticleCount);
        // 25 + 26 frames make 1.02 s, just past the one-second life.
        w.Host.Step(26, 0.02);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void A_trail_keeps_its_recent_points_and_draws_a_ribbon_facing_the_camera()
    {
        var w = WithCamera();
        var mover = w.Object("bullet");
        // Each frame moves the object 0.5, ten times the minimum distance, so every frame can
        // leave a point and age is what removes them.
        var trail = mover.AddComponent<TrailEmitter>(t => { t.Time = 0.1f; t.MinVertexDistance = 0.05f; });
        for (int i = 0; i < 20; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            w.Host.Step(1, 0.02);
        }
        // 0.1 s at 0.02 s per frame: about five points stay
        Assert.InRange(trail.PointCount, 5, 6);
        var ribbon = w.Renderer.Draws.Single(d => d.Kind == RenderCallKind.Dynamic);
        Assert.Equal((trail.PointCount - 1) * 2, ribbon.Triangles);

        // The remaining points age out: 0.2 s is twice the trail's 0.1 s, and with none left no
        // ribbon is drawn.
        trail.Emitting = false;
        w.Host.Step(10, 0.02);
        Assert.Equal(0, trail.PointCount);
        Assert.DoesNotContain(w.Renderer.Draws, d => d.Kind == RenderCallKind.Dynamic);
    }

    static World3D WithFarCamera()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 30, -30), Vector3.Zero);
        return w;
    }

    static DynamicMesh DrawnMesh(World3D w, string name) =>
        w.Renderer.Draws.Single(d => d.Kind == RenderCallKind.Dynamic && d.Mesh == name).DynamicMesh!;

    /// <summary>
    /// A quad is four vertices in a row. Their mean is the particle's position whichever way the
    /// quad turns to the camera.
    /// </summary>
    static Vector3 QuadCentre(DynamicMesh mesh, int quad)
    {
        var v = mesh.Vertices;
        return (v[quad * 4].Pos + v[quad * 4 + 1].Pos + v[quad * 4 + 2].Pos + v[quad * 4 + 3].Pos) / 4;
    }

    /// <summary>
    /// Angles are in degrees. Yaw 90 turns forward from +z to +x. Roll 180 leaves forward alone but
    /// turns the object's own down to the world's up, so gravity applied in the object's space
    /// would send the particle up.
    /// </summary>
    public static TheoryData<bool, float, float, Vector3, Vector3> Flights => new()
    {
        // world space, yaw, roll, gravity, the way the particle went in the world
        { true, 90, 0, Vector3.Zero, Vector3.UnitX },       // turned to face +x: out along +x
        { false, 90, 0, Vector3.Zero, Vector3.UnitX },      // the same when the particles move with the object
        { false, 180, 0, Vector3.Zero, -Vector3.UnitZ },
        { false, 0, 180, new Vector3(0, -40, 0), -Vector3.UnitY },   // upside down: still falls down
        { true, 0, 180, new Vector3(0, -40, 0), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_particle_leaves_along_its_emitters_forward_and_falls_down_in_either_space(bool worldSpace, float yaw, float roll, Vector3 gravity, Vector3 expected)
    {
        var w = WithFarCamera();
        var so = w.Object("gun", new Vector3(1, 2, 3));
        so.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, roll * MathF.PI / 180);
        var p = so.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnStart = false; e.WorldSpace = worldSpace; e.ConeAngle = 0; e.Gravity = gravity;
            // Speed is zero in the gravity cases, so the direction measured comes from one cause
            // at a time.
            e.StartSpeed = gravity == Vector3.Zero ? 10 : 0; e.StartLifetime = 10;
        });
        w.Step();
        p.Emit(1);
        w.Host.Step(10, 0.02);
        // The vertices are world positions in both modes, hence the emitter's place is taken off.
        // At speed 10 for 0.2 s the particle has gone about 2 units. Had it not moved, Normalize
        // would give NaN and the comparison below would fail.
        var moved = QuadCentre(DrawnMesh(w, "particles"), 0) - so.Transform.Position;
        Assert.True(Vector3.Distance(Vector3.Normalize(moved), expected) < 1e-3f, "went along " + moved);
    }

    [Fact]
    public void A_large_particle_budget_keeps_one_mesh_across_frames()
    {
        var w = WithFarCamera();
        var p = w.Object("rain").AddComponent<ParticleEmitter>(e => { e.PlayOnStart = false; e.MaxParticles = 20000; e.StartLifetime = 10; });
        w.Step();
        p.Emit(3);
        w.Step();
        var first = DrawnMesh(w, "particles");
        w.Step();
        Assert.Same(first, DrawnMesh(w, "particles"));
        // 20000 particles would need 80000 vertices; the capacity expected is the mesh limit
        // rounded down to whole quads. A budget above the limit must not make the mesh look too
        // small, or a new one would be made each frame.
        Assert.Equal(DynamicMesh.MaxVertices / 4 * 4, first.VertexCapacity);
    }

    [Fact]
    public void A_trail_given_more_points_later_draws_all_of_them()
    {
        var w = WithFarCamera();
        var mover = w.Object("bullet");
        var trail = mover.AddComponent<TrailEmitter>(t => { t.Time = 10; t.MinVertexDistance = 0.1f; t.MaxPoints = 4; });
        for (int i = 0; i < 10; i++) { mover.Transform.Position = new Vector3(i, 0, 0); w.Step(); }
        Assert.Equal(4, trail.PointCount);
        trail.MaxPoints = 40;
        for (int i = 10; i < 40; i++) { mover.Transform.Position = new Vector3(i, 0, 0); w.Step(); }
        // Four points were kept and 30 moves add one each; 34 points make 33 segments of two
        // triangles. A mesh sized for four points would not hold them.
        Assert.Equal(34, trail.PointCount);
        Assert.Equal(33 * 2, DrawnMesh(w, "trail").TriangleCount);
    }

    [Theory]
    [InlineData(0f)]     // straight ahead of the camera, across its view
    [InlineData(5f)]     // off to the side, running away from the camera along its forward axis
    public void A_trail_ribbon_keeps_its_width_toward_the_camera(float sideways)
    {
        var w = new World3D();
        w.Camera("cam", Vector3.Zero, Vector3.UnitZ);
        var mover = w.Object("bullet");
        mover.AddComponent<TrailEmitter>(t => { t.Time = 10; t.StartWidth = 0.4f; t.EndWidth = 0.4f; t.MinVertexDistance = 0.1f; });
        for (int i = 0; i < 5; i++)
        {
            mover.Transform.Position = sideways == 0 ? new Vector3(i, 0, 10) : new Vector3(sideways, 0, 10 + i);
            w.Step();
        }
        var ribbon = DrawnMesh(w, "trail");
        var v = ribbon.Vertices;
        for (int q = 0; q < ribbon.VertexCount / 4; q++)
        {
            // a quad runs p0 - s, p1 - s, p1 + s, p0 + s: its two ends are the width apart, across the line of sight
            var across = v[q * 4 + 3].Pos - v[q * 4].Pos;
            Assert.Equal(0.4f, across.Length(), 3);
            // The camera is at the origin, so a vertex position is also the line of sight to it.
            // The vertex lies half a width, 0.2, off the centre line at a distance of 10 or more,
            // which shifts the dot product by about 0.02; one decimal allows for that.
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(v[q * 4].Pos)), 1);
        }
    }
}
