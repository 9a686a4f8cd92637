/*
 * Describes the behaviour of StateMachine through a small owner that stores the current id itself.
 * A test registers states with callbacks and transitions, enters one with SetState and advances
 * time with DoFixedUpdate, which runs the fixed callbacks and then looks for a transition; Update
 * runs callbacks only. The any-state takes part beside the current one. Assertions read the stored
 * id, the owner's trace and the log. The log and the global random generator are process-wide, so
 * the class belongs to the ProcessState collection.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

/// <summary>
/// Tests compute ids by adding to A1, so A1 to A11 must stay consecutive. None comes first because
/// a new owner's id starts at the enum's zero value.
/// </summary>
public enum S
{
    None, Idle, Walk, Run, Dying, A1, A2, A3, A4, A5, A6, A7, A8, A9, A10, A11,
}

/// <summary>A machine whose id lives in a field of the owner, as in the simulation's records.</summary>
internal sealed class Owner
{
    public S Stored;
    public readonly StateMachine<S> Machine;
    public readonly List<string> Trace = new();

    public Owner()
    {
        // The machine reaches the id only through these two delegates, so a test can write the
        // field directly, as loading saved data would.
        Machine = new StateMachine<S>(() => Stored, s => Stored = s);
        // These machine-wide events come after the state's own enter and leave callbacks, which
        // fixes the order of entries in the trace.
        Machine.OnEnterState += s => Trace.Add("+" + s);
        Machine.OnLeaveState += s => Trace.Add("-" + s);
    }
}

[Collection(ProcessState.Collection)]
public class StateMachineTests : RuntimeStateTest
{
    [Fact]
    public void SetStateToTheCurrentIdLeavesAndReentersIt()
    {
        var o = new Owner();
        int draws = 0;
        o.Machine.State(S.Idle)
            .OnEnter(() => o.Trace.Add("enter:" + o.Machine.State(S.Idle).Age))
            .OnLeave(() => o.Trace.Add("leave"))
            .TransitionAfter(S.Walk, () => ++draws);
        // The first entry draws a delay of 1. The step of 0.5 stays below it, so Idle is still
        // current, with age 0.5, when it is entered again.
        o.Machine.SetState(S.Idle);
        o.Machine.DoFixedUpdate(0.5f);
        o.Trace.Clear();

        o.Machine.SetState(S.Idle);

        // enter callbacks still see the old age; the age is reset afterwards and delays redrawn
        Assert.Equal(["leave", "-Idle", "enter:0.5", "+Idle"], o.Trace);
        Assert.Equal(0f, o.Machine.State(S.Idle).Age);
        Assert.Equal(2, draws);
        Assert.Equal(2f, o.Machine.State(S.Idle).Transitions[0].Delay);
    }

    [Fact]
    public void TransitionPrecedenceFollowsListOrderAndSkipsConditionsAfterTheFirstHit()
    {
        var o = new Owner();
        bool laterConditionEvaluated = false;
        // The random transition is listed first and has a large weight, yet Run wins: plain
        // transitions are tried before a weighted pick is made.
        o.Machine.State(S.Idle)
            .RandomTransition(S.Dying, 100)
            .TransitionIf(S.Walk, () => false)
            .TransitionIf(S.Run, () => true)
            .TransitionIf(S.Dying, () => laterConditionEvaluated = true)
            .AlwaysTransition(S.Dying);
        o.Machine.SetState(S.Idle);
        // The generator's state moves with each draw, so comparing it before and after shows
        // whether one was made.
        var before = PCG.Global.State;

        o.Machine.DoFixedUpdate(0.02f);

        Assert.Equal(S.Run, o.Stored);
        Assert.False(laterConditionEvaluated);
        Assert.Equal(before, PCG.Global.State);   // no random draw when a plain transition fires
    }

    [Fact]
    public void LongListsKeepTheirOrderPastTheFirstFewEntries()
    {
        // a state keeps its first few transitions and callbacks in place and the rest aside: the
        // order across that seam, the delays drawn there and a callback added while the list runs count
        var o = new Owner();
        var idle = o.Machine.State(S.Idle);
        var targets = new[] { S.A1, S.A2, S.A3, S.A4, S.A5, S.A6, S.A7, S.A8 };
        // The conditions capture this variable, not its value: 6 lets the seventh one pass, and
        // setting it to -1 later makes all of them fail.
        int firing = 6;
        for (int i = 0; i < targets.Length; i++)
        {
            // The closures need a copy for each pass, because a for loop's variable is shared by
            // all of them.
            int k = i;
            idle.TransitionIf(targets[i], () => { o.Trace.Add("if" + k); return k == firing; });
        }
        idle.TransitionAfter(S.A9, () => 3f).TransitionAfter(S.A10, () => 1f);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            idle.OnFixedUpdate(() => o.Trace.Add("fixed" + k));
        }
        idle.OnFixedUpdate(() =>
        {
            // Adds the extra callback just once. The trace is not cleared after the first step, so
            // later steps find the entry and return.
            if (o.Trace.Contains("late"))
                return;
            idle.OnFixedUpdate(() => o.Trace.Add("late"));
        });
        o.Machine.SetState(S.Idle);
        o.Trace.Clear();

        o.Machine.DoFixedUpdate(0.02f);

        Assert.Equal(["fixed0", "fixed1", "fixed2", "late", "if0", "if1", "if2", "if3", "if4", "if5", "if6", "-Idle", "+A7"], o.Trace);
        Assert.Equal([null, null, null, null, null, null, null, null, 3f, 1f], idle.Transitions.Select(t => t.Delay));

        // With no condition passing, only the delays count. Sixty steps of 0.02 make 1.2 s, past
        // the 1 s of A10 but short of the 3 s of A9.
        firing = -1;
        o.Machine.SetState(S.Idle);
        for (int i = 0; i < 60; i++)
            o.Machine.DoFixedUpdate(0.02f);
        Assert.Equal(S.A10, o.Stored);   // the later entry with the shorter delay
    }

    [Theory]
    [InlineData(4)]   // the delayed transition is the first one set aside
    [InlineData(5)]   // and one further in
    public void ADelayDrawnAtEntryStandsWhenItsDrawAddsTransitions(int before)
    {
        // a delay drawn at entry that adds transitions of its own (here: the first time) grows the
        // array the later transitions live in; the drawn delay must land in the grown one
        var o = new Owner();
        var idle = o.Machine.State(S.Idle);
        for (int i = 0; i < before; i++)
            idle.TransitionIf(S.A1 + i, () => false);
        bool grown = false;
        idle.TransitionAfter(S.Walk, () =>
        {
            // Only the first draw adds transitions; without the flag each entry would lengthen the
            // list again.
            if (!grown)
            {
                grown = true;
                for (int i = 0; i < 4; i++)
                    idle.TransitionIf(S.A6 + i, () => false);
            }
            return 0.1f;
        });

        o.Machine.SetState(S.Idle);

        // The fillers take indexes 0 to before - 1, and what the draw adds goes behind, so the
        // delayed transition stays at this index.
        Assert.Equal(0.1f, idle.Transitions[before].Delay);
        // Ten steps of 0.02 make 0.2 s, enough to pass the delay of 0.1.
        for (int i = 0; i < 10; i++)
            o.Machine.DoFixedUpdate(0.02f);
        Assert.Equal(S.Walk, o.Stored);
    }

    [Fact]
    public void AnyStateGoesFirstUnlessTheStateOptsOut()
    {
        var o = new Owner();
        int anyFixed = 0;
        bool dying = false;
        o.Machine.AnyState().TransitionIf(S.Dying, () => dying).OnFixedUpdate(() => anyFixed++);
        o.Machine.State(S.Idle).TransitionIf(S.Walk, () => true);
        o.Machine.State(S.Walk).AllowAnyState(false).TransitionIf(S.Run, () => dying);

        o.Machine.SetState(S.Idle);
        // Now the any-state's condition and Idle's own both hold, and the any-state's is tried
        // first, giving Dying instead of Walk.
        dying = true;
        o.Machine.DoFixedUpdate(0.1f);
        Assert.Equal(S.Dying, o.Stored);

        // Walk is entered with the flag still set, so both the move to Dying and Walk's own to Run
        // could fire.
        o.Machine.SetState(S.Walk);
        o.Machine.DoFixedUpdate(0.1f);
        Assert.Equal(S.Run, o.Stored);   // the any-state's transition is ignored in Walk
        Assert.Equal(2, anyFixed);       // but its callbacks still run
        // The any-state is not re-entered when the current state changes, so its age adds up over
        // both steps: 0.1 + 0.1.
        Assert.Equal(0.2f, o.Machine.AnyState().Age, 5);
    }

    [Fact]
    public void PerFrameUpdateOnlyRunsCallbacks()
    {
        var o = new Owner();
        o.Machine.AnyState().OnUpdate(() => o.Trace.Add("any")).AlwaysTransition(S.Dying);
        o.Machine.State(S.Idle).OnUpdate(() => o.Trace.Add("idle")).OnFixedUpdate(() => o.Trace.Add("fixed"))
            .AlwaysTransition(S.Walk);
        o.Machine.SetState(S.Idle);
        o.Trace.Clear();

        // Both states have a transition that would fire at once in a fixed step, so an unchanged
        // id shows that Update evaluates none. It advances no age either.
        o.Machine.Update();
        o.Machine.Update();

        Assert.Equal(["any", "idle", "any", "idle"], o.Trace);
        Assert.Equal(S.Idle, o.Stored);
        Assert.Equal(0f, o.Machine.State(S.Idle).Age);
        Assert.Equal(0f, o.Machine.AnyState().Age);
    }

    [Fact]
    public void FinalStateEvaluatesNothing()
    {
        var o = new Owner();
        o.Machine.AnyState().AlwaysTransition(S.Dying);
        // A final state blocks its own transitions and those of the any-state; each would
        // otherwise fire in the step below.
        o.Machine.State(S.Idle).FinalState(true).AlwaysTransition(S.Walk);
        o.Machine.SetState(S.Idle);
        o.Machine.DoFixedUpdate(1);
        Assert.Equal(S.Idle, o.Stored);
    }

    [Fact]
    public void UnregisteredCurrentIdOnlyRunsTheAnyStateCallbacks()
    {
        var o = new Owner();
        int anyFixed = 0;
        o.Machine.AnyState().AlwaysTransition(S.Dying).OnFixedUpdate(() => anyFixed++);
        // No state is registered for None, so even an unconditional any-state transition does not
        // fire, while the any-state's callbacks and age go on.
        o.Machine.DoFixedUpdate(0.25f);
        Assert.Equal(S.None, o.Stored);
        Assert.Null(o.Machine.CurrentState);
        Assert.Equal(S.None, o.Machine.CurrentStateId);
        Assert.Equal(1, anyFixed);
        Assert.Equal(0.25f, o.Machine.AnyState().Age);
    }

    [Fact]
    public void StateRegisteredOrStoredAfterALookupIsTheOneSeen()
    {
        var o = new Owner { Stored = S.Walk };
        // Looking up before Walk is registered makes sure that the miss is not remembered once the
        // state exists.
        Assert.Null(o.Machine.CurrentState);
        var walk = o.Machine.State(S.Walk);
        Assert.Same(walk, o.Machine.CurrentState);

        // the owner restores another id behind the machine's back
        var run = o.Machine.State(S.Run);
        o.Stored = S.Run;
        Assert.Same(run, o.Machine.CurrentState);
        o.Machine.DoFixedUpdate(0.5f);
        // The step ages only the state whose id is stored at that moment, so Walk stays at 0.
        Assert.Equal((0f, 0.5f), (walk.Age, run.Age));
    }

    [Fact]
    public void ImmediateChainStopsAtTenChanges()
    {
        var o = new Owner();
        var ids = Enumerable.Range((int)S.A1, 11).Select(i => (S)i).ToArray();
        for (int i = 0; i < ids.Length; i++)
        {
            var st = o.Machine.State(ids[i]).SetImmediate(true);
            // The last state gets no onward transition, so the chain would end by itself in A11 if
            // nothing stopped it.
            if (i + 1 < ids.Length)
                st.AlwaysTransition(ids[i + 1]);
        }

        o.Machine.SetState(S.A1);

        // Entering A1 is the first change and A10 the tenth. The eleventh, to A11, is refused with
        // one log line, and the machine stays where it is.
        Assert.Equal(S.A10, o.Stored);
        Assert.Single(Log.Lines, e => e.Text == "Endless recursion in ChangeState, ignoring state change.");
    }

    [Fact]
    public void ImmediateSelfLoopIsEnteredTenTimes()
    {
        var o = new Owner();
        int entered = 0;
        // Re-entering the same state counts as a change too: the call below makes the first entry
        // and the loop nine more before the limit.
        o.Machine.State(S.Idle).SetImmediate(true).OnEnter(() => entered++).AlwaysTransition(S.Idle);
        o.Machine.SetState(S.Idle);
        Assert.Equal(10, entered);
        Assert.Equal(S.Idle, o.Stored);
        Assert.Single(Log.Lines);
    }

    [Fact]
    public void ZeroDelayFiresAtTheFirstEvaluationAndAtOnceWhenImmediate()
    {
        var o = new Owner();
        o.Machine.State(S.Idle).TransitionAfter(S.Walk, 0f);
        o.Machine.State(S.Run).SetImmediate(true).TransitionAfter(S.Dying, 0f);

        // SetState evaluates transitions only for an immediate state. Idle therefore waits for the
        // next step, while Run below moves on within the call.
        o.Machine.SetState(S.Idle);
        Assert.Equal(S.Idle, o.Stored);
        o.Machine.DoFixedUpdate(0.01f);
        Assert.Equal(S.Walk, o.Stored);

        o.Machine.SetState(S.Run);
        Assert.Equal(S.Dying, o.Stored);
    }

    [Fact]
    public void DelayedTransitionOfARestoredStateStaysSilentUntilEntered()
    {
        var o = new Owner { Stored = S.Idle };   // restored from saved data, never entered
        o.Machine.State(S.Idle).TransitionAfter(S.Walk, 1f);
        // A delay is drawn on entry, and this state was never entered, so there is none to compare
        // with although the age passes 1 s.
        for (int i = 0; i < 5; i++)
            o.Machine.DoFixedUpdate(1f);
        Assert.Equal(S.Idle, o.Stored);

        // Entering draws the delay and resets the age, so the five earlier seconds do not count.
        // The transition fires when the age reaches exactly 1.
        o.Machine.SetState(S.Idle);
        o.Machine.DoFixedUpdate(0.5f);
        Assert.Equal(S.Idle, o.Stored);
        o.Machine.DoFixedUpdate(0.5f);
        Assert.Equal(S.Walk, o.Stored);
    }

    [Theory]
    [InlineData(0.24f, 0.25f, S.Walk)]   // 4 x r at most 1: the first weight
    [InlineData(0.2501f, 0.26f, S.Run)]
    [InlineData(0.99f, 1.0f, S.Run)]
    public void WeightedPickFollowsTheGlobalDraw(float low, float high, S expected)
    {
        var o = new Owner();
        // The entry whose condition fails drops out of the total, leaving 1 + 3 = 4. A draw of
        // 0.25 gives 1.0, still Walk; 0.2501 gives 1.0004, which is Run.
        o.Machine.State(S.Idle).RandomTransition(S.Walk, 1).RandomTransition(S.Run, 3).RandomTransition(S.Dying, 50, () => false);
        o.Machine.SetState(S.Idle);
        // Seeded just before the step, so that the step's weighted pick takes the first number of
        // the new sequence.
        SeedGlobalToDrawIn(low, high);

        o.Machine.DoFixedUpdate(0.1f);

        Assert.Equal(expected, o.Stored);
    }

    [Fact]
    public void CallbackThatChangesStateIsSeenByTheLaterSteps()
    {
        var o = new Owner();
        // The callback runs before transitions are evaluated, so the step goes on with Walk's list
        // and ends in Run; Idle's own transition to Dying is not used.
        o.Machine.State(S.Idle).OnFixedUpdate(() => o.Machine.SetState(S.Walk)).AlwaysTransition(S.Dying);
        o.Machine.State(S.Walk).TransitionIf(S.Run, () => true);
        o.Machine.SetState(S.Idle);
        o.Machine.DoFixedUpdate(0.1f);
        Assert.Equal(S.Run, o.Stored);
    }

    [Fact]
    public void LoggingNamesTheStates()
    {
        // Neither id is registered, so the names in the log come from the ids alone, and the
        // change is still logged and carried out.
        var o = new Owner { Stored = S.Idle };
        o.Machine.logging = true;
        o.Machine.SetState(S.Walk);
        Assert.Equal(["Leaving state Idle", "Entering state Walk"], Log.Messages);
    }

    // Seeds the global generator so that its next RandomF32 lies in [low, high].
    private static void SeedGlobalToDrawIn(float low, float high)
    {
        for (ulong seed = 0; seed < 1_000_000; seed++)
        {
            // Each candidate is tried on a generator of its own, so the search draws nothing from
            // the global one. Seeding that with the same pair then repeats the draw just seen.
            float f = new PCG(seed, 0).RandomF32();
            if (f >= low && f <= high)
            {
                PCG.SeedGlobal(seed, 0);
                return;
            }
        }
        // Fails the test here instead of letting it run on with an unsuitable draw.
        throw new InvalidOperationException("no seed found");
    }
}
