namespace QM.Platform;

/// <summary>
/// Where a component is in its life; the engine moves it on and calls the matching callback:
/// <code>
/// New ──OnCreated──▶ Created ──OnEnabled──▶ Enabled ──OnStarted──▶ Running ◀──OnEnabled/OnDisabled──▶ Disabled
///                       ▲                     │
///                       └──────OnDisabled─────┘          any state ──(end of the frame of Destroy)──▶ Destroyed
/// </code>
/// A component is started once: enabled again after <see cref="Disabled"/> it is <see cref="Running"/>
/// at once, and one disabled before its start goes back to <see cref="Created"/> and starts when next enabled.
/// </summary>
public enum ComponentState
{
    /// <summary>Attached to an object that has not been active in the hierarchy yet: nothing was called.</summary>
    New,
    /// <summary><c>OnCreated</c> ran; not enabled (it or its object is off) and not started.</summary>
    Created,
    /// <summary><c>OnEnabled</c> ran; waiting for <c>OnStarted</c> at the next start point of the frame.</summary>
    Enabled,
    /// <summary>Started and enabled: it gets the fixed-step, frame, late-frame and render passes.</summary>
    Running,
    /// <summary>Started, then disabled (<c>OnDisabled</c> ran): no passes until enabled again.</summary>
    Disabled,
    /// <summary>Removed by the engine; <c>OnDestroyed</c> ran if it had been created. Final.</summary>
    Destroyed,
}
