namespace QM.Runtime;

public delegate void EventDelegate();

public delegate bool IfDelegate();

public delegate float DelayDelegate();

/// <summary>One state of a <see cref="StateMachine{E}"/>, configured by chained builder calls.</summary>
public class State<E> where E : struct, Enum
{
    public class Transition
    {
        public E Next;
        public IfDelegate? Conditional;
        public float? Delay;
        public DelayDelegate? DelayFunc;
        public float? RandomWeight;
        public bool Always;
    }

    private readonly List<Transition> transitions = new();
    private readonly List<EventDelegate> update = new();
    private readonly List<EventDelegate> fixedUpdate = new();
    private readonly List<EventDelegate> enter = new();
    private readonly List<EventDelegate> leave = new();
    private bool isFinal;
    private float stageAge;
    private bool allowAnyState = true;
    private bool immediate;

    public IReadOnlyList<Transition> Transitions => transitions;

    public bool IsFinal => isFinal;

    /// <summary>Seconds spent in this state since it was last entered.</summary>
    public float Age => stageAge;

    public bool AllowsAnyState => allowAnyState;

    public bool Immediate => immediate;

    public State<E> TransitionIf(E next, IfDelegate conditional)
    {
        transitions.Add(new Transition { Next = next, Conditional = conditional });
        return this;
    }

    /// <summary>Fires once the age reaches the delay drawn from <paramref name="delay"/> at the last entry.</summary>
    public State<E> TransitionAfter(E next, DelayDelegate delay)
    {
        transitions.Add(new Transition { Next = next, DelayFunc = delay });
        return this;
    }

    public State<E> TransitionAfter(E next, float delay) => TransitionAfter(next, () => delay);

    /// <summary>Chosen by weight among the weighted transitions whose condition holds, when nothing else fires.</summary>
    public State<E> RandomTransition(E next, float weight, IfDelegate? conditional = null)
    {
        transitions.Add(new Transition { Next = next, RandomWeight = weight, Conditional = conditional });
        return this;
    }

    public State<E> AlwaysTransition(E next)
    {
        transitions.Add(new Transition { Next = next, Always = true });
        return this;
    }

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

    public State<E> OnEnter(EventDelegate del)
    {
        enter.Add(del);
        return this;
    }

    public State<E> OnLeave(EventDelegate del)
    {
        leave.Add(del);
        return this;
    }

    public State<E> OnUpdate(EventDelegate del)
    {
        update.Add(del);
        return this;
    }

    public State<E> OnFixedUpdate(EventDelegate del)
    {
        fixedUpdate.Add(del);
        return this;
    }

    /// <summary>Runs the enter callbacks (which still see the old age), resets the age and redraws the delays.</summary>
    public void Enter()
    {
        Run(enter);
        stageAge = 0f;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.DelayFunc != null)
                t.Delay = t.DelayFunc();
        }
    }

    public void Leave() => Run(leave);

    public void Update() => Run(update);

    public void DoFixedUpdate(float deltaTime)
    {
        Run(fixedUpdate);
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
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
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
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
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

    private static void Run(List<EventDelegate> list)
    {
        for (int i = 0; i < list.Count; i++)
            list[i]();
    }
}
