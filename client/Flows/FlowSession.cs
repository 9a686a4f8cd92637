using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using QM.Data.Meta;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Server;
using QM.Server.Control;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One running flow: a local server with its control on a temporary data directory, the game on the
/// headless host booted into the main menu (see <see cref="FlowBoot"/>), and one call per step. Frames
/// run in real time, since the server and the sockets do. A step that does not hold throws a
/// <see cref="FlowFailure"/> that says what was expected and what was on screen; every step also
/// checks that no asset key missed but those the flow allows.
/// </summary>
public sealed class FlowSession : IDisposable
{
    /// <summary>Real seconds a step waits by default.</summary>
    public const double StepSeconds = 20;

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Action<string>? log;
    readonly HashSet<string> allowedMisses;
    readonly List<string> serverLog = new();
    double last;
    bool disposed;

    FlowSession(MetaFlow flow, Action<string>? log)
    {
        Flow = flow;
        this.log = log;
        allowedMisses = new HashSet<string>(flow.AllowedMisses, StringComparer.Ordinal);
        DataDirectory = Path.Combine(Path.GetTempPath(), "qm-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Server = FlowBoot.StartServer(Path.Combine(DataDirectory, "server"), line => { lock (serverLog) serverLog.Add(line); }, flow.DevMode);
        Host = new HeadlessHost(new HostOptions { Headless = true }, Path.Combine(DataDirectory, "client"));
        ClientStartup.Prepare(Host);
        ClientStartup.RunHooks();
        Driver = new UiDriver(Engine);
        // every popup asked for is noted, also one whose screen comes later and never shows
        var queue = QMPopupManager.Queue;
        QMPopupManager.Queue = (key, context) =>
        {
            popupsQueued.Add(key);
            queue(key, context);
        };
        restoreQueue = () => QMPopupManager.Queue = queue;
    }

    public MetaFlow Flow { get; }
    public string DataDirectory { get; }
    public LocalServer Server { get; }
    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Engine Engine => Host.Engine;
    public ServerControl Control => Server.Control!;

    /// <summary>The player the game plays as.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>The game's sync client.</summary>
    public static SyncContext Sync => SyncController.Context ?? throw new FlowFailure("the game has no sync client");

    /// <summary>Starts the server and the game and boots into the main menu with the flow's account.</summary>
    public static FlowSession Start(MetaFlow flow, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var account = flow.Account != null ? FlowFixtures.Load(flow.Account) : null;
        var session = new FlowSession(flow, log);
        try
        {
            var boot = new FlowBoot(session.Engine, session.Server, account);
            var steps = boot.Run();
            while (steps.MoveNext()) session.Step();
            if (boot.Failure != null) session.Fail(boot.Failure);
            session.PlayerId = boot.PlayerId ?? "";
            // the menu's page and bar settle before the first tap
            session.Idle(0.5);
            session.Note("booted into the main menu as player " + session.PlayerId + (account != null ? " seeded from " + flow.Account : " (a fresh account)"));
            session.CheckMisses("the boot");
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    // ---- frames ---------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="frames"/> frames in real time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(3);
            double now = clock.Elapsed.TotalSeconds;
            Host.Step(1, Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            Watch();
        }
    }

    /// <summary>The popups that were shown, in order, since the game started.</summary>
    public IReadOnlyList<string> PopupsShown => popupsShown;

    /// <summary>The scenes that were loaded, in order, since the game started.</summary>
    public IReadOnlyList<string> ScenesLoaded => scenesLoaded;

    readonly List<string> popupsShown = new();
    readonly List<string> popupsQueued = new();
    readonly Action restoreQueue;

    /// <summary>The keys of the popups the game asked for, in order, since the game started.</summary>
    public IReadOnlyList<string> PopupsQueued => popupsQueued;
    readonly List<string> scenesLoaded = new();
    PopupData? lastPopup;

    void Watch()
    {
        var current = PopupManager.Maybe?.current;
        if (current != null && current != lastPopup) popupsShown.Add(current.AssetKey);
        lastPopup = current;
        foreach (var scene in Engine.Scenes.Loaded)
            if (!scenesLoaded.Contains(scene.Name)) scenesLoaded.Add(scene.Name);
    }

    /// <summary>Whether the scene is loaded now.</summary>
    public bool SceneLoaded(string name) => Engine.Scenes.Find(name) != null;

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = StepSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Fail("waited " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s for " + what);
            Step();
        }
        CheckMisses(what);
        Note("ok   " + what);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> real seconds.</summary>
    public void Idle(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) Step();
    }

    // ---- steps ----------------------------------------------------------------------------------

    /// <summary>Fails unless <paramref name="ok"/>.</summary>
    public void Expect(bool ok, string what)
    {
        if (!ok) Fail(what);
        CheckMisses(what);
        Note("ok   " + what);
    }

    /// <summary>Waits until the widget at <paramref name="path"/> is on screen, then clicks it.</summary>
    public void Click(string path, string what)
    {
        WaitFor(() => Driver.ScreenCenter(path) != null, what + ": " + path + " on screen");
        Driver.QueueClick(Driver.ScreenCenter(path)!.Value);
        Step();
        CheckMisses(what);
    }

    /// <summary>Clicks the centre of a widget found by reference (rows of copies share their names, so a path cannot tell them apart).</summary>
    public void Click(RectTransform widget, string what)
    {
        UiSystem.For(Engine).UpdateLayout();
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        if (!widget.SceneObject.ActiveInHierarchy || !widget.GetScreenCorners(corners)) Fail(what + ": the widget is not on screen");
        Driver.QueueClick((corners[0] + corners[1] + corners[2] + corners[3]) / 4f);
        Step();
        CheckMisses(what);
    }

    /// <summary>Waits until a shown label contains <paramref name="text"/>.</summary>
    public void WaitForText(string text, double seconds = StepSeconds) =>
        WaitFor(() => VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal)), "\"" + text + "\" on screen", seconds);

    /// <summary>Whether a shown label contains <paramref name="text"/>.</summary>
    public bool OnScreen(string text) => VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>The key of the popup shown now, or null.</summary>
    public static string? CurrentPopup => PopupManager.Maybe?.current is { } p ? p.AssetKey : null;

    /// <summary>Whether a popup of that key is shown or waits in the queue.</summary>
    public static bool PopupShownOrQueued(string key) =>
        CurrentPopup == key || (PopupManager.Maybe?.queue.Any(p => p.AssetKey == key) ?? false);

    /// <summary>The next scene the scene loader is asked for, or null.</summary>
    public static string? NextScene => SceneLoader.Maybe?.nextScene;

    // ---- the server -----------------------------------------------------------------------------

    /// <summary>The player's account state in the server's store.</summary>
    public MetaState StoredState() => Control.StoredState(PlayerId) ?? throw Failure("the server's store has no player " + PlayerId);

    /// <summary>Runs a control command (a JSON object) and returns its answer; a refused command fails the step.</summary>
    public JsonObject Command(JsonObject command)
    {
        var reply = JsonNode.Parse(Control.Handle(command.ToJsonString())) as JsonObject;
        if (reply?["ok"]?.GetValue<bool>() != true) Fail("the server's control refused " + command.ToJsonString() + ": " + reply?["error"]);
        return reply!;
    }

    /// <summary>Changes the player's state on the server ("set": balances, energy, battle pass) and pushes it to the game.</summary>
    public JsonObject Set(JsonObject fields)
    {
        var command = new JsonObject { ["cmd"] = "set", ["player"] = PlayerId };
        foreach (var (name, value) in fields) command[name] = value?.DeepClone();
        return Command(command);
    }

    /// <summary>Arms a one-shot fault of the server for this player (refuse or withhold a request, drop the connection...).</summary>
    public void Arm(Fault fault) => Control.Arm(fault with { Player = fault.Player ?? PlayerId });

    /// <summary>The actions the server applied for the player so far.</summary>
    public long ActionsApplied => Control.Stats(PlayerId)?.Applied ?? 0;

    /// <summary>Whether the server logged a line containing <paramref name="text"/>.</summary>
    public bool ServerLogged(string text)
    {
        lock (serverLog) return serverLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    // ---- checks and reports ---------------------------------------------------------------------

    /// <summary>Fails when an asset key the flow does not allow missed.</summary>
    public void CheckMisses(string when)
    {
        var missed = Engine.Assets.MissedKeys.Where(m => !allowedMisses.Contains(m.Key)).ToList();
        if (missed.Count > 0)
            Fail("asset keys missed by " + when + ": " + string.Join(", ", missed.Select(m => m.Key + " ×" + m.Value.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Throws the failure of a step, with what is on screen.</summary>
    public void Fail(string what) => throw Failure(what);

    FlowFailure Failure(string what) => new("flow " + Flow.Name + ": " + what + "\n  on screen: " + Screen());

    /// <summary>What is on screen: the scenes, the popup and dialog, and the shown texts.</summary>
    public string Screen()
    {
        var b = new StringBuilder();
        b.Append("scenes [").Append(string.Join(", ", Engine.Scenes.Loaded.Select(s => s.Name))).Append(']');
        if (NextScene is { Length: > 0 } next) b.Append(", next scene ").Append(next);
        if (CurrentPopup is { } popup) b.Append(", popup ").Append(popup);
        if (ModalDialogManager.Maybe?.CurrentDialog is { } dialog) b.Append(", dialog ").Append(dialog.SceneObject.Name);
        var texts = VisibleTexts().Select(t => t.Replace('\n', ' ')).Where(t => t.Length > 0).ToList();
        b.Append(", texts: ").Append(texts.Count == 0 ? "(none)" : "\"" + string.Join("\" | \"", texts) + "\"");
        return b.ToString();
    }

    /// <summary>The texts of the labels shown now, without their markup.</summary>
    public List<string> VisibleTexts()
    {
        var texts = new List<string>();
        foreach (var label in Engine.FindObjectsOfType<Label>())
        {
            if (!label.SceneObject.ActiveInHierarchy || !label.Enabled) continue;
            var canvas = label.GetComponent<RectTransform>()?.Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled || canvas.IsHidden) continue;
            texts.Add(label.RichText ? RichText.Strip(label.Text) : label.Text);
        }
        return texts;
    }

    /// <summary>A line of the flow's log.</summary>
    public void Note(string line)
    {
        log?.Invoke("     " + line);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        restoreQueue();
        SyncController.Connection?.Disconnect();
        Host.Engine.Shutdown();
        try { Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { QM.Runtime.QMLog.W("The flow's server did not stop cleanly: " + e.InnerException?.Message); }
        SyncEndpoints.TrySetServerUrl(null);
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
