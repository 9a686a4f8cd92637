using QM.Data.Protocol;

namespace QM.Sync;

/// <summary>
/// Fetches the tutorial combat's configuration once a caller asks for it and keeps it until the
/// caller clears it. A failed fetch clears the wish: the caller sees no configuration and asks again.
/// A reply to a fetch made before the last clear (or account switch) is not kept.
/// </summary>
public sealed class SyncTutorialController : SyncModule
{
    private bool wantsTutorial;
    private bool inProgress;
    private CombatTutorialConfig? config;
    // a clear or an account switch starts a new generation: a reply to an older fetch is not kept
    private int generation;

    /// <summary>The outcome of every fetch, after the module took it.</summary>
    public event Action<SyncRequestResult<SvRequestTutorialResponse>>? Fetched;

    /// <summary>A configuration is held.</summary>
    public bool HasTutorial => config != null;

    /// <summary>The held configuration, or null.</summary>
    public CombatTutorialConfig? Config => config;

    /// <summary>True while a fetch is asked for and not yet done.</summary>
    public bool WantsTutorial => wantsTutorial;

    /// <summary>True while a fetch is in flight.</summary>
    public bool InProgress => inProgress;

    /// <summary>Asks for the configuration; it is fetched once a request may go out.</summary>
    public void RequestTutorial() => wantsTutorial = true;

    /// <summary>Drops the configuration and the wish.</summary>
    public void ClearTutorial()
    {
        config = null;
        wantsTutorial = false;
        inProgress = false;
        generation++;
    }

    /// <summary>An account switch drops the configuration; the wish stays.</summary>
    public override void OnReset()
    {
        config = null;
        inProgress = false;
        generation++;
    }

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        if (config != null || !wantsTutorial || inProgress || !Owner.Dispatcher.CanPerformRequest)
            return;
        inProgress = true;
        int asked = generation;
        Owner.Dispatcher.RequestTutorial.Dispatch(new ClRequestTutorial(), r => OnFetched(r, asked));
    }

    private void OnFetched(SyncRequestResult<SvRequestTutorialResponse> result, int asked)
    {
        if (asked == generation)
        {
            wantsTutorial = false;
            inProgress = false;
            if (result.Success && result.Message?.Config != null)
                config = result.Message.Config;
        }
        Fetched?.Invoke(result);
    }
}
