using QM.Data.Config;
using QM.Data.Meta;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;

namespace QM.Toolkit.Tests.Icons;

/// <summary>
/// A headless host with the asset loader ready, the icon content registered and one canvas, with
/// clean process state around it; optionally a running sync context with a predicted state.
/// </summary>
public sealed class IconHost : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "qm-icons-" + Guid.NewGuid().ToString("N"));

    public IconHost()
    {
        ProcessState.Reset();
        ToolkitSync.Reset();
        StonkFonts.Reset();
        Host = new HeadlessHost();
        IconContent.Register(Host.Engine.Assets);
        Host.Engine.Scenes.Register("Icons", _ =>
        {
            new SceneObject("Services").AddComponent<AssetController>();
            Canvas = UiFactory.Canvas("Canvas");
        });
        Host.Engine.Scenes.Load("Icons");
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public SyncContext? Sync { get; private set; }

    /// <summary>A new object under the canvas with the component.</summary>
    public T Add<T>(string name = "widget") where T : Component, new() =>
        UiFactory.Rect(name, Canvas.Transform, new System.Numerics.Vector2(1000, 1000)).SceneObject.AddComponent<T>();

    /// <summary>Starts a sync context the widgets read, with these balances, energy and energy setting.</summary>
    public SyncContext UseSync(long gold = 0, long energy = 0, bool energyEnabled = false)
    {
        Directory.CreateDirectory(dir);
        var context = new SyncContext(new ManualSyncClock(1_800_000_000_000), dir);
        context.Initialize();
        context.Config.Config.Energy = new EnergyConfig { IsEnabled = energyEnabled, SoftMaxEnergy = 30 };
        context.Config.ConfigChanged();
        SetState(context, gold, energy);
        ToolkitSync.Use(context);
        return Sync = context;
    }

    /// <summary>Replaces the account state: the prediction follows at once.</summary>
    public static void SetState(SyncContext context, long gold, long energy)
    {
        var state = new MetaState { Currencies = new Currencies(), Energy = new EnergyState { Amount = energy } };
        state.Currencies.Currency["gold"] = gold;
        context.MetaState.MergeMetaState(state);
    }

    public void Step(int frames = 1, double frameTime = QM.Platform.Host.DefaultFrameTime) => Host.Step(frames, frameTime);

    public void Dispose()
    {
        ToolkitSync.Reset();
        StonkFonts.Reset();
        ProcessState.Reset();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
