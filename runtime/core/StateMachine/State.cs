namespace QM.Runtime;

public delegate void EventDelegate();

public delegate bool IfDelegate();

public delegate float DelayDelegate();

/// <summary>One state of a <see cref="StateMachine{E}"/>, configured by chained builder calls.</summary>
public class State<E> where E : struct, Enum
{
    /// <summary>One way out of the state, as configured.</summary>
    public struct Transition
    {
        public E Next;
        public IfDelegate? Conditional;
        public float? Delay;
        public DelayDelegate? DelayFunc;
        public float? RandomWeight;
        public bool Always;
    }

    // Every machine asks its current state and its any-state at each step, and an owner such as an
    // enemy has a dozen states: the transitions and callbacks are kept in plain arrays of values, so
    // that a question walks one block of memory instead of a list of separate objects.
    private Transition[] transitions = Array.Empty<Transition>();
    private int transitionCount;
    private bool anyDelayed;
    private EventDelegate[] update = Array.Empty<EventDelegate>();
    private EventDelegate[] fixedUpdate = Array.Empty<EventDelegate>();
    private EventDelegate[] enter = Array.Empty<EventDelegate>();
    private EventDelegate[] leave = Array.Empty<EventDelegate>();
    private bool isFinal;
    private float stageAge;
    private bool allowAnyState = true;
    private bool immediate;

    /// <summary>The transitions in list order, as they stand now (a copy: changing it changes nothing).</summary>
    public IReadOnlyList<Transition> Transitions => transitions.AsSpan(0, transitionCount).ToArray();

    public bool IsFinal => isFinal;

    /// <summary>Seconds spent in this state since it was last entered.</summary>
    public float Age => stageAge;

    public bool AllowsAnyState => allowAnyState;

    public bool Immediate => immediate;

    private State<E> Add(Transition t)
    {
        if (transitionCount == transitions.Length)
            Array.Resize(ref transitions, Math.Max(2, 2 * transitionCount));
        transitions[transitionCount++] = t;
        anyDelayed |= t.DelayFunc != null;
        return this;
    }

    private State<E> Add(ref EventDelegate[] list, EventDelegate del)
    {
        var grown = new EventDelegate[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = del;
        list = grown;
        return this;
    }

    public State<E> TransitionIf(E next, IfDelegate conditional) => Add(new Transition { Next = next, Conditional = conditional });

    /// <summary>Fires once the age reaches the delay drawn from <paramref name="delay"/> at the last entry.</summary>
    public State<E> TransitionAfter(E next, DelayDelegate delay) => Add(new Transition { Next = next, DelayFunc = delay });

    public State<E> TransitionAfter(E next, float delay) => TransitionAfter(next, () => delay);

    /// <summary>Chosen by weight among the weighted transitions whose condition holds, when nothing else fires.</summary>
    public State<E> RandomTransition(E next, float weight, IfDelegate? conditional = null) =>
        Add(new Transition { Next = next, RandomWeight = weight, Conditional = conditional });

    public State<E> AlwaysTransition(E next) => Add(new Transition { Next = next, Always = true });

    public State<E> AllowAnyState(bool allow)
    {
        allowAnyState = allow;
        return this;
    }

    public State<E> SetImmediate(bool state)
    {
        immediate = state;
        return this;
    }

    public State<E> FinalState(bool final)
    {
        isFinal = final;
        return this;
    }

    public State<E> OnEnter(EventDelegate del) => Add(ref enter, del);

    public State<E> OnLeave(EventDelegate del) => Add(ref leave, del);

    public State<E> OnUpdate(EventDelegate del) => Add(ref update, del);

    public State<E> OnFixedUpdate(EventDelegate del) => Add(ref fixedUpdate, del);

    /// <summary>Runs the enter callbacks (which still see the old age), resets the age and redraws the delays.</summary>
    public void Enter()
    {
        Run(ref enter);
        stageAge = 0f;
        if (!anyDelayed)
            return;
        for (int i = 0; i < transitionCount; i++)
        {
            ref var t = ref transitions[i];
            if (t.DelayFunc != null)
                t.Delay = t.DelayFunc();
        }
    }

    public void Leave() => Run(ref leave);

    public void Update() => Run(ref update);

    public void DoFixedUpdate(float deltaTime)
    {
        Run(ref fixedUpdate);
        stageAge += deltaTime;
    }

    /// <summary>
    /// The first delayed, conditional or unconditional transition that fires, in list order; failing
    /// that, a weighted pick among the weighted transitions whose condition holds. The pick draws a
    /// uniform value in [0, 1) from <paramref name="random"/>, or from the global generator without one.
    /// </summary>
    public E? ShouldTransition(Func<float>? random = null)
    {
        if (isFinal)
            return null;
        float sum = 0f;
        for (int i = 0; i < transitionCount; i++)
        {
            ref readonly var t = ref transitions[i];
            if (t.Delay.HasValue && stageAge >= t.Delay.Value)
                return t.Next;
            if (t.RandomWeight.HasValue)
            {
                if (t.Conditional == null || t.Conditional())
                    sum += t.RandomWeight.Value;
            }
            else if (t.Conditional != null && t.Conditional())
            {
                return t.Next;
            }
            if (t.Always)
                return t.Next;
        }
        if (!(sum > 0f))
            return null;
        float pick = sum * (random != null ? random() : PCG.Global.RandomF32());
        for (int i = 0; i < transitionCount; i++)
        {
            ref readonly var t = ref transitions[i];
            if (!t.RandomWeight.HasValue)
                continue;
            if (t.Conditional != null && !t.Conditional())
                continue;
            pick -= t.RandomWeight.Value;
            if (pick <= 0f)
                return t.Next;
        }
        return null;
    }

    // by reference, so that a callback added while the list runs is run too, as it is at its first pass
    private static void Run(ref EventDelegate[] list)
    {
        for (int i = 0; i < list.Length; i++)
            list[i]();
    }
}
