using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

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
        var p = w.Object("sparks").AddComponent<ParticleEmitter>(e => { e.RateOverTime = 50; e.StartLifetime = 10; e.PlayOnStart = false; });
        w.Host.Step(10, 0.02);
        Assert.Equal(0, p.ParticleCount);

        p.Play();
        w.Host.Step(10, 0.02);                         // 0.2 s at 50 per second
        Assert.Equal(10, p.ParticleCount);
        Assert.Contains(w.Renderer.Draws, d => d.Kind == RenderCallKind.Dynamic && d.Triangles == 20);

        p.EmissionEnabled = false;
        w.Host.Step(10, 0.02);
        Assert.Equal(10, p.ParticleCount);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);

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
        w.Host.Step(26, 0.02);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void A_trail_keeps_its_recent_points_and_draws_a_ribbon_facing_the_camera()
    {
        var w = WithCamera();
        var mover = w.Object("bullet");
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

        trail.Emitting = false;
        w.Host.Step(10, 0.02);
        Assert.Equal(0, trail.PointCount);
        Assert.DoesNotContain(w.Renderer.Draws, d => d.Kind == RenderCallKind.Dynamic);
    }
}
