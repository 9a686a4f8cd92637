using System.Runtime.CompilerServices;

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
    // enemy has a dozen states, most of them cold in the cache. A state holds its first transitions and
    // its first callback of each kind in the object itself, so that a question about it reads the
    // state and its delegates and no other block of memory; only longer lists spill into arrays.
    private const int InlineTransitions = 4;

    [InlineArray(InlineTransitions)]
    private struct TransitionBuffer
    {
        private Transition element;
    }

    private TransitionBuffer inlineTransitions;
    private Transition[] moreTransitions = Array.Empty<Transition>();
    private int transitionCount;
    private bool anyDelayed;
    private Callbacks update, fixedUpdate, enter, leave;
    private bool isFinal;
    private float stageAge;
    private bool allowAnyState = true;
    private bool immediate;

    /// <summary>The transitions in list order, as they stand now (a copy: changing it changes nothing).</summary>
    public IReadOnlyList<Transition> Transitions
    {
        get
        {
            var copy = new Transition[transitionCount];
            for (int i = 0; i < copy.Length; i++)
                copy[i] = TransitionAt(i);
            return copy;
        }
    }

    public bool IsFinal => isFinal;

    /// <summary>Seconds spent in this state since it was last entered.</summary>
    public float Age => stageAge;

    public bool AllowsAnyState => allowAnyState;

    public bool Immediate => immediate;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Transition TransitionAt(int i) =>
        ref i < InlineTransitions ? ref inlineTransitions[i] : ref moreTransitions[i - InlineTransitions];

    private State<E> Add(Transition t)
    {
        int spill = transitionCount - InlineTransitions;
        if (spill >= moreTransitions.Length)
            Array.Resize(ref moreTransitions, Math.Max(2, 2 * moreTransitions.Length));
        TransitionAt(transitionCount++) = t;
        anyDelayed |= t.DelayFunc != null;
        return this;
    }

    private State<E> Add(ref Callbacks list, EventDelegate del)
    {
        list.Add(del);
        return this;
    }

    /// <summary>Callbacks in the order added: the first in place, the others in an array.</summary>
    private struct Callbacks
    {
        private EventDelegate? first;
        private EventDelegate[]? more;

        public void Add(EventDelegate del)
        {
            if (first == null)
            {
                first = del;
                return;
            }
            int n = more?.Length ?? 0;
            Array.Resize(ref more, n + 1);
            more[n] = del;
        }

        // by reference, so that a callback added while the list runs is run too, as it is at its first pass
        public static void Run(ref Callbacks list)
        {
            if (list.first == null)
                return;
            list.first();
            for (int i = 0; list.more != null && i < list.more.Length; i++)
                list.more[i]();
        }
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
            var draw = TransitionAt(i).DelayFunc;
            // the draw may add transitions and so move the spilled ones to a larger array: the delay
            // is stored through a reference taken after it
            if (draw != null)
            {
                float delay = draw();
                TransitionAt(i).Delay = delay;
            }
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
            ref readonly var t = ref TransitionAt(i);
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
            ref readonly var t = ref TransitionAt(i);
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

    private static void Run(ref Callbacks list) => Callbacks.Run(ref list);
}
