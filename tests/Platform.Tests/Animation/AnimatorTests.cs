/*
 * Drives an Animator through a simulated world and checks how it plays states, records plays,
 * keeps parameters, follows transitions and writes poses. Rig builds the world and three states; a
 * test then sets parameters or calls Play and lets World3D.Step or Host.Step(frames, seconds)
 * advance time. The first step comes before the checks of the current state, because that is when
 * the animator enters the first state added. Conditions and pose callbacks record their own calls,
 * so the tests also see when the animator asks and writes.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Animation;

[Collection(ProcessState.Collection)]
public class AnimatorTests
{
    /// <summary>
    /// Idle is added first and so is the state the animator starts in. The lengths turn seconds
    /// into normalized time: 0.1 s is 0.05 of Idle, 0.2 of Run and 0.1 of Die. No step is taken
    /// here, so a test can still add states and transitions before the first one.
    /// </summary>
    static (World3D W, Animator A) Rig()
    {
        var w = new World3D();
        var a = w.Object("hero").AddComponent<Animator>();
        a.AddState("Idle", 2f);
        a.AddState("Run", 0.5f);
        a.AddState("Die", 1f, loop: false);
        return (w, a);
    }

    [Fact]
    public void Plays_are_recorded_with_their_state_and_start_time_and_time_advances()
    {
        var (w, a) = Rig();
        w.Step();                                      // starts in the first state
        Assert.True(a.IsInState("Idle"));
        Assert.True(a.Play("Run", 0.5f));
        w.Host.Step(3, 0.05);                          // 0.15 s of a 0.5 s state
        Assert.Equal(0.8f, a.CurrentStateInfo.NormalizedTime, 3);
        Assert.True(a.CrossFade("Die", 0.2f));
        w.Host.Step(30, 0.05);
        Assert.Equal(1f, a.CurrentStateInfo.NormalizedTime);   // a state that does not loop holds its end
        // The entry into Idle on the first step counts as a play. Each entry keeps the start time
        // it was given, not the time reached: Run stays at 0.5 though it got to 0.5 + 0.15 / 0.5 =
        // 0.8.
        Assert.Equal(new[] { ("Idle", 0f, 0f), ("Run", 0.5f, 0f), ("Die", 0f, 0.2f) },
            a.History.Select(h => (h.State, h.NormalizedTime, h.FadeSeconds)));
    }

    [Fact]
    public void The_record_keeps_the_last_plays_oldest_first()
    {
        var (w, a) = Rig();
        w.Step();                                      // the first state's play, then 70 more
        for (int i = 0; i < 70; i++)
            Assert.True(a.Play(i % 2 == 0 ? "Run" : "Idle", i / 100f));
        Assert.Equal(Animator.HistoryLimit, a.History.Count);
        // 71 plays went in and 64 fit, so the opening Idle and plays 0 to 5 have dropped out and
        // 0.06 to 0.69 remain. The last, i = 69, is odd and therefore Idle.
        var times = Enumerable.Range(6, 64).Select(i => i / 100f).ToArray();
        Assert.Equal(times, a.History.Select(h => h.NormalizedTime));
        Assert.Equal(times, Enumerable.Range(0, a.History.Count).Select(i => a.History[i].NormalizedTime));
        Assert.Equal("Idle", a.History[^1].State);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.History[64]);
    }

    [Fact]
    public void A_copy_keeps_its_own_play_record_parameters_and_states()
    {
        var (w, a) = Rig();
        w.Step();
        Assert.True(a.Play("Run"));
        a.SetBool("Moving", true);
        a.SetTrigger("Hit");
        // The copy is taken after two plays, so both records begin with Idle and Run and only the
        // third entry differs. The step that follows must not make the copy enter its first state
        // again, or a second Idle would stand before Die.
        var copy = ObjectCopier.Instantiate(a);
        w.Step();
        Assert.True(copy.Play("Die"));
        Assert.True(a.Play("Idle", 0.5f));
        Assert.Equal(new[] { "Idle", "Run", "Idle" }, a.History.Select(h => h.State));
        Assert.Equal(new[] { "Idle", "Run", "Die" }, copy.History.Select(h => h.State));

        Assert.True(copy.GetBool("Moving"));           // copied as they stood, then apart
        copy.SetBool("Moving", false);
        copy.SetFloat("Speed", 2f);
        Assert.True(copy.ConsumeTrigger("Hit"));
        copy.AddState("Fly");
        Assert.True(a.GetBool("Moving"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.True(a.GetTrigger("Hit"));
        Assert.False(a.HasState("Fly"));
    }

    [Fact]
    public void Unknown_states_are_refused_and_the_current_one_kept()
    {
        var (w, a) = Rig();
        w.Step();
        Assert.False(a.Play("Fly"));
        Assert.True(a.IsInState("Idle"));
        // The one entry is the start in Idle: a refused play leaves no record.
        Assert.Single(a.History);
    }

    [Fact]
    public void Parameters_keep_their_values_by_name_and_by_hash()
    {
        var (_, a) = Rig();
        a.SetBool("Moving", true);
        a.SetInteger("Weapon", 3);
        a.SetFloat(Animator.StringToHash("Speed"), 1.5f);
        Assert.True(a.GetBool(Animator.StringToHash("Moving")));
        Assert.Equal(3, a.GetInteger("Weapon"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Unknown"));
        Assert.Equal(0, a.GetInteger("Unknown"));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
    }

    [Fact]
    public void Transitions_follow_parameters_and_consume_triggers()
    {
        var (w, a) = Rig();
        a.AddTransition("Idle", "Run", x => x.GetFloat("Speed") > 0.1f);
        a.AddTransition("Run", "Idle", x => x.GetFloat("Speed") <= 0.1f);
        // The star matches whatever state is current. The condition itself clears the trigger as
        // it returns true, which is why GetTrigger is false once Die has been entered.
        a.AddTransition("*", "Die", x => x.ConsumeTrigger("Hit"));
        w.Step();
        a.SetFloat("Speed", 1);
        w.Step();
        Assert.True(a.IsInState("Run"));
        a.SetTrigger("Hit");
        w.Step();
        Assert.True(a.IsInState("Die"));
        Assert.False(a.GetTrigger("Hit"));
    }

    [Fact]
    public void A_gate_parameter_holds_every_transition_until_it_is_set()
    {
        var (w, a) = Rig();
        int checks = 0;
        a.TransitionGate = Animator.StringToHash("Legacy");
        // The condition is true whenever it is asked, so only the gate can keep the animator in
        // Idle, and the counter shows whether it was asked.
        a.AddTransition("Idle", "Run", _ => ++checks > 0);
        w.Step();
        w.Step();
        Assert.True(a.IsInState(Animator.StringToHash("Idle")));
        Assert.Equal(0, checks);                       // not even asked while the gate is off
        a.SetBool("Legacy", true);
        w.Step();
        Assert.True(a.IsInState("Run"));
        Assert.Equal(1, checks);
        Assert.False(a.IsInState(Animator.StringToHash("Idle")));
    }

    [Fact]
    public void Pure_transitions_are_asked_again_after_a_parameter_a_trigger_a_play_or_the_end_of_a_clip()
    {
        var (w, a) = Rig();
        a.PureStates = true;
        int checks = 0;
        // The counter stands before the && so that it rises on every ask, also when Moving is
        // false.
        a.AddTransition("Idle", "Run", x => ++checks > 0 && x.GetBool("Moving"));
        a.AddTransition("Run", "Idle", x => !x.GetBool("Moving"));
        a.AddTransition("Die", "Idle", x => x.NormalizedTime >= 1f);
        a.AddTransition("*", "Die", x => x.ConsumeTrigger("Hit"));
        w.Step();
        int asked = checks;
        w.Host.Step(5, 0.02);
        Assert.Equal(asked, checks);                   // nothing they read has changed
        a.SetBool("Moving", false);                    // reads as it did: no change
        w.Step();
        Assert.Equal(asked, checks);
        a.SetBool("Moving", true);
        w.Step();
        Assert.True(a.IsInState("Run"));
        a.SetBool("Moving", false);
        w.Step();
        Assert.True(a.IsInState("Idle"));
        a.SetTrigger("Hit");
        w.Step();
        Assert.True(a.IsInState("Die"));
        w.Host.Step(40, 0.02);                         // the one-second clip ends after 50 frames
        Assert.True(a.IsInState("Die"));
        // 40 + 12 frames of 0.02 s make 1.04 s, past the end of Die. No parameter changed
        // meanwhile, so it is the clip's end that has the condition asked again.
        w.Host.Step(12, 0.02);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void A_pure_clip_played_after_an_ended_one_is_seen_ending_even_within_its_first_frame()
    {
        var (w, a) = Rig();
        a.PureStates = true;
        a.AddState("Blink", 0.01f, loop: false);
        a.AddTransition("Blink", "Idle", x => x.NormalizedTime >= 1f);
        w.Step();
        // Die is at its end before Blink starts, and Blink (0.01 s) is at its end after one 0.02 s
        // frame. Watching only for a change from running to ended would see none between the two,
        // and Idle would not be reached.
        Assert.True(a.Play("Die", 1f));                 // a clip that has ended
        w.Host.Step(2, 0.02);
        Assert.True(a.Play("Blink"));                   // shorter than a frame: it starts and ends in the next one
        w.Host.Step(3, 0.02);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void A_pure_pose_is_written_once_for_a_time_but_again_for_another_state_or_time()
    {
        var (w, a) = Rig();
        a.PureStates = true;
        var writes = new List<(string, float)>();
        a.AddState("Jump", 0.1f, loop: false).Pose = (_, k) => writes.Add(("Jump", k));
        a.AddState("Land", 0.1f, loop: false).Pose = (_, k) => writes.Add(("Land", k));
        w.Step();
        Assert.True(a.Play("Jump", 1f));
        w.Host.Step(5, 0.02);                          // held at its end: written once
        Assert.True(a.Play("Land", 1f));                // the same time in another state
        Assert.True(a.Play("Land", 1f));
        Assert.True(a.Play("Land", 0.5f));
        // No step lies between the Land plays and this check, so Play itself writes the pose. The
        // second play at 1 adds nothing, since state and time are those last written.
        Assert.Equal(new[] { ("Jump", 1f), ("Land", 1f), ("Land", 0.5f) }, writes);
        w.Step();
        Assert.Equal(4, writes.Count);                  // the time moved on: written again
        Assert.True(writes[^1].Item2 > 0.5f);
    }

    [Fact]
    public void A_state_can_drive_a_pose_and_tint_the_renderers_below()
    {
        var w = new World3D();
        var root = w.Object("pickup");
        var body = w.Object("body", parent: root.Transform);
        body.AddComponent<MeshFilter>(f => f.Mesh = MeshFactory.Cube());
        var renderer = body.AddComponent<MeshRenderer>(r => r.Material = Materials.Lit(Color.White));
        var a = root.AddComponent<Animator>();
        var s = a.AddState("Glow", 1f);
        s.Pose = Animator.Bob(Vector3.Zero, 0.5f);
        // At k = 0.25 this leaves green at 0.75. The renderer sits on the child object while the
        // animator is on the root, so the tint has to reach down the hierarchy.
        s.Tint = k => new Color(1, 1 - k, 1 - k);
        w.Step();
        w.Host.Step(15, 1.0 / 60);                     // a quarter of the way
        Assert.Equal(0.5f, root.Transform.LocalPosition.Y, 1);
        Assert.Equal(0.75f, renderer.Tint.G, 1);
    }
}
