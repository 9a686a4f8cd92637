using QM.Data.Protocol;

namespace QM.Sync;

/// <summary>
/// Asks the server to replenish energy once a regeneration interval has passed on the predicted
/// clock while the server's amount is below the soft maximum; the server decides how much to add and
/// how long to wait before the next ask. While an energy purchase counter awaits its reset it asks
/// for the account state (the dispatcher spaces those requests 10 s apart).
/// </summary>
public sealed class SyncEnergy : SyncModule
{
    /// <summary>Wait after a reply that asks for none (or a negative one), in seconds.</summary>
    public const double MinimumWait = 5;

    private double waitDuration;
    private bool inProgress;

    /// <summary>Seconds of frame time before the next replenish request may go out.</summary>
    public double WaitDuration => waitDuration;

    /// <summary>True while a replenish request is outstanding.</summary>
    public bool InProgress => inProgress;

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        var owner = Owner;
        var energy = owner.MetaState.MetaState.Energy;
        long now = owner.ServerTime();
        if (energy != null)
        {
            if (energy.AdsResetTime > 0 && energy.AdsResetTime > now)
                owner.Dispatcher.RequestMetastate();
            if (energy.GoldResetTime > 0 && energy.GoldResetTime > now)
                owner.Dispatcher.RequestMetastate();
        }

        if (waitDuration > 0)
        {
            waitDuration -= deltaTime;
            return;
        }
        if (inProgress || !owner.Dispatcher.CanPerformRequest)
            return;
        // The server's amount against the soft maximum, the predicted regeneration clock against now.
        long amount = energy?.Amount ?? 0;
        if (amount >= owner.ConfigView.MaxEnergy || owner.MetaStateView.TimeUntilEnergyRefresh > 0 || !owner.ConfigView.IsEnergyEnabled)
            return;
        inProgress = true;
        owner.Dispatcher.ReplenishEnergy.Dispatch(OnReplenished);
    }

    private void OnReplenished(SyncRequestResult<SvReplenishEnergyResponse> result)
    {
        if (result.Message != null)
        {
            // A wait of 0 would ask again every round trip and keep the one request slot busy.
            double wait = result.Message.PleaseWaitDuration / 1000.0;
            waitDuration = wait > 0 ? wait : MinimumWait;
        }
        inProgress = false;
    }
}
