namespace QM.Runtime;

/// <summary>
/// Finite-state machine over an enum of state ids. The current id lives in the owner and is read and
/// written through two delegates, so saving the owner's data saves the machine's position. Transitions
/// are evaluated only in <see cref="DoFixedUpdate"/> and right after entering an immediate state.
/// </summary>
public class StateMachine<E> where E : struct, Enum
{
    public delegate void WriteStateFunc(E newState);

    public delegate E ReadStateFunc();

    /// <summary>A chain of immediate changes holds at most this many changes.</summary>
    public const int MaxRecursion = 10;

    private readonly Dictionary<E, State<E>> states = new();
    private readonly State<E> anyState = new();

    public StateMachine(ReadStateFunc readState, WriteStateFunc writeState)
    {
        ReadState = readState;
        WriteState = writeState;
    }

    public event Action<E>? OnEnterState;

    public event Action<E>? OnLeaveState;

    public WriteStateFunc WriteState { get; }

    public ReadStateFunc ReadState { get; }

    /// <summary>When set, every change logs its leaving and entering line.</summary>
    public bool logging;

    /// <summary>
    /// Where weighted picks draw their uniform value in [0, 1); the global generator when unset. A
    /// machine whose picks must repeat with a seed hands its own generator here.
    /// </summary>
    public Func<float>? RandomSource { get; set; }

    public E? CurrentStateId => ReadState();

    public State<E>? CurrentState => Registered(ReadState());

    /// <summary>The state registered for the id, created with defaults on first request.</summary>
    public State<E> State(E stateId)
    {
        if (!states.TryGetValue(stateId, out var state))
        {
            state = new State<E>();
            states[stateId] = state;
            hasLookup = false;
        }
        return state;
    }

    public State<E> AnyState() => anyState;

    /// <summary>Changes to the id now, also when it is the current one (which is left and re-entered).</summary>
    public void SetState(E state) => ChangeState(state, 0);

    public void ForceTransition(E next) => ChangeState(next, 0);

    public void Update()
    {
        anyState.Update();
        CurrentState?.Update();
    }

    public void DoFixedUpdate(float deltaTime)
    {
        anyState.DoFixedUpdate(deltaTime);
        CurrentState?.DoFixedUpdate(deltaTime);

        var current = CurrentState;
        if (current != null && current.IsFinal)
            return;

        E? target = null;
        if (current != null && current.AllowsAnyState)
            target = anyState.ShouldTransition(RandomSource);
        if (target == null)
            target = CurrentState?.ShouldTransition(RandomSource);
        if (target != null)
            ChangeState(target.Value, 0);
    }

    private void ChangeState(E newState, int recurseCount)
    {
        if (recurseCount >= MaxRecursion)
        {
            QMLog.E("Endless recursion in ChangeState, ignoring state change.");
            return;
        }
        E old = ReadState();
        if (logging)
            QMLog.L("Leaving state " + old);
        Registered(old)?.Leave();
        OnLeaveState?.Invoke(old);

        WriteState(newState);
        if (logging)
            QMLog.L("Entering state " + newState);
        Registered(newState)?.Enter();
        OnEnterState?.Invoke(newState);

        var entered = CurrentState;
        if (entered != null && entered.Immediate)
        {
            var next = entered.ShouldTransition(RandomSource);
            if (next != null)
                ChangeState(next.Value, recurseCount + 1);
        }
    }

    // The last id looked up and its state. The current state is asked for several times a step by
    // the machine and its owner; states are only ever added (which drops the memo), never replaced.
    private bool hasLookup;
    private E lookupId;
    private State<E>? lookupState;

    private State<E>? Registered(E id)
    {
        if (hasLookup && EqualityComparer<E>.Default.Equals(id, lookupId))
            return lookupState;
        lookupState = states.GetOrNull(id);
        lookupId = id;
        hasLookup = true;
        return lookupState;
    }
}
