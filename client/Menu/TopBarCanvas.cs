using System.Globalization;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The main menu's top bar: gold and credits gliding to the predicted amounts over one second, the
/// energy with its maximum and the time to the next refill. The faders are static, so a value shown
/// survives a reload of the menu.
/// </summary>
public sealed class TopBarCanvas : Component
{
    public const float GlideSeconds = 1f;
    public const long DefaultMaxEnergy = 20;

    static TemporalInterpolator goldTerp = new(InterpolationType.EaseOut3);
    static TemporalInterpolator creditsTerp = new(InterpolationType.EaseOut3);

    public CurrencyLabel? goldLabel, creditsLabel;
    public CurrencyGroup? currencyGroup;
    public SceneObject? energyGroup;
    public Label? energyAmount, energyTimer;

    public static TemporalInterpolator GoldTerp => goldTerp;

    protected override void OnEnabled()
    {
        if (currencyGroup == null) return;
        currencyGroup.Clear();
        goldLabel = currencyGroup.Add(0, StonkType.Gold);
        creditsLabel = currencyGroup.Add(0, StonkType.Credits);
    }

    /// <summary>Bound to the energy button.</summary>
    public void BuyEnergy() => QMPopupManager.QueueBuyEnergyPopup();

    /// <summary>Bound to the experience control: a toast with the way to the next level.</summary>
    public void ShowXP() => ToastController.Toast(ExperienceText());

    public static string ExperienceText()
    {
        var view = SyncController.Context?.MetaStateView;
        long xp = view?.Experience ?? 0, need = view?.ExperienceForNextLevel ?? 1;
        long percent = need == 0 ? 0 : xp * 100 / need;
        return string.Format(CultureInfo.InvariantCulture, "Player XP to next level {0}/{1} ({2:F0}%)", xp, need, percent);
    }

    protected override void OnFrame() => Refresh(Time.UnscaledDeltaTime);

    public void Refresh(float unscaledDelta)
    {
        var context = SyncController.Context;
        var view = context?.MetaStateView;
        Glide(goldTerp, view?.Gold ?? 0, unscaledDelta, goldLabel);
        Glide(creditsTerp, view?.Money ?? 0, unscaledDelta, creditsLabel);

        var energy = context?.ConfigView.Config.Energy;
        if (energyGroup.IsAlive())
        {
            bool on = energy?.IsEnabled ?? false;
            if (energyGroup!.ActiveSelf != on) energyGroup.SetActive(on);
        }
        long max = energy != null ? energy.SoftMaxEnergy : DefaultMaxEnergy;
        if (energyAmount.IsAlive())
            energyAmount!.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", view?.Energy ?? 0, max);
        if (energyTimer.IsAlive())
        {
            long until = view?.TimeUntilEnergyRefresh ?? 0;
            energyTimer!.Text = NumberFormatter.MinuteTimer(until);
            bool show = until > 0 && view != null && !view.HasMaxEnergy;
            if (energyTimer.SceneObject.ActiveSelf != show) energyTimer.SceneObject.SetActive(show);
        }
    }

    static void Glide(TemporalInterpolator fader, long target, float delta, CurrencyLabel? label)
    {
        fader.SetTarget(target, GlideSeconds);
        fader.DoUpdate(delta);
        if (label.IsAlive()) label!.SetValue((long)fader.Get(0));
    }

    internal static void ResetForTests()
    {
        goldTerp = new(InterpolationType.EaseOut3);
        creditsTerp = new(InterpolationType.EaseOut3);
    }
}

/// <summary>
/// Tells the player that the client is still initialising, connecting or uploading, with dots that
/// count up once a second; hidden when none applies or while the menu is not shown.
/// </summary>
public sealed class SyncingOverlay : Component
{
    /// <summary>
    /// Follows the main menu's enabled state and is cleared by the combat; true before either ran.
    /// The value is the combat client's, so both write one flag.
    /// </summary>
    public static bool ShouldBeVisible
    {
        get => Quillmarsh.SyncingOverlayState.ShouldBeVisible;
        set => Quillmarsh.SyncingOverlayState.ShouldBeVisible = value;
    }

    public SceneObject? root;
    public I18NLabel? label;

    protected override void OnStarted()
    {
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        scaler?.Refresh();
    }

    /// <summary>".", ".." or "..." by the real time since start-up.</summary>
    public static string Dots(double seconds)
    {
        double d = Math.Clamp(seconds % 3, 0, 2);
        return "...".Substring(0, (int)Math.Floor(d) + 1);
    }

    protected override void OnFrame()
    {
        if (!ShouldBeVisible)
        {
            Show(false);
            return;
        }
        var context = SyncController.Context;
        if (context == null || !label.IsAlive()) return;
        string dots = Dots(Time.RealtimeSinceStartup);
        if (!context.Initialized) label!.SetFormat(Rules.I18NKey.InitializingFmt, dots);
        // without a server there is nothing to wait for: say so instead of "Connecting" for ever
        else if (QM.Sync.SyncEndpoints.NoServer) label!.Set(Rules.I18NKey.Offline);
        else if (context.State != QM.Sync.SyncState.Connected) label!.SetFormat(Rules.I18NKey.ConnectingFmt, dots);
        else if (!context.ActionQueue.IsEmpty) label!.SetFormat(Rules.I18NKey.SyncingFmt, context.ActionQueue.Length, dots);
        else
        {
            Show(false);
            return;
        }
        Show(true);
    }

    void Show(bool value)
    {
        if (root.IsAlive() && root!.ActiveSelf != value) root.SetActive(value);
    }

    internal static void ResetForTests() => Quillmarsh.SyncingOverlayState.ResetForTests();
}
