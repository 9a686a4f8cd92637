using System.Collections;
using System.Diagnostics;
using System.Globalization;
using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;
using QM.Server;

namespace QM.Client;

/// <summary>
/// The development build's flow options: <c>--headless --flow NAME</c> runs one flow and prints its
/// verdict; <c>--open SCREEN [--account FIXTURE]</c> boots the game against a local server with the
/// fixture's account and opens a screen (a page of the menu, or a dialog or popup by its key), then
/// with <c>--frames N --screenshot PATH</c> saves it and quits.
/// </summary>
public static class FlowCommand
{
    /// <summary>Runs the flow; 0 when it passed, 1 when it failed, the usage exit code for an unknown name.</summary>
    public static int RunFlow(string name, TextWriter output)
    {
        var flow = MetaFlow.Find(name);
        if (flow == null)
        {
            output.WriteLine("unknown flow \"" + name + "\" (known: " + string.Join(", ", MetaFlow.All.Keys.Order(StringComparer.Ordinal)) + ")");
            return HostCommand.UsageExitCode;
        }
        // the logger writes to standard output while it has no sink; the verdict keeps that line to itself
        QM.Runtime.QMLog.AddSink(new QuietSink());
        var watch = Stopwatch.StartNew();
        string? failure = flow.Run();
        string took = watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        output.WriteLine(failure == null
            ? "flow " + name + ": passed (" + took + ")"
            : "flow " + name + ": FAILED after " + took + ": " + failure.Replace("\n", " ", StringComparison.Ordinal).Replace("flow " + name + ": ", "", StringComparison.Ordinal));
        return failure == null ? 0 : 1;
    }

    /// <summary>Takes the log lines that would go to standard output (the engine's console has the rest).</summary>
    sealed class QuietSink : QM.Runtime.IQMLogSink
    {
        public void LogMessage(QM.Runtime.LogEntry entry) { }
    }

    /// <summary>The menu pages <c>--open</c> knows by name; anything else must be a "ui_dialog/" or "ui_popup/" key.</summary>
    public static readonly string[] Pages = NavBar.PageKeys;

    /// <summary>Screens <c>--open</c> knows by a short name: the page or key each stands for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Named = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["talents"] = "upgrade",
        ["patrol"] = PatrolDialog.AssetKey,
    };

    /// <summary>
    /// The screen a name means: one of <see cref="Named"/>, a page, a key as given, or a bare dialog
    /// name ("rift" is "ui_dialog/rift"); a bare name that is a popup's key without its folder stays as given.
    /// </summary>
    public static string Resolve(string screen) =>
        OpenScreens.Names.Contains(screen) ? screen
        : Named.TryGetValue(screen, out var to) ? to
        : Pages.Contains(screen) || screen.Contains('/', StringComparison.Ordinal) || screen.Length == 0 || !screen.All(char.IsAsciiLetterOrDigit)
            ? screen
            : "ui_dialog/" + screen;

    /// <summary>The developer screens, whose server runs in developer mode so that their buttons act.</summary>
    public static bool IsDeveloperScreen(string screen) =>
        screen is DevDialog.AssetKey or QM.Toolkit.QMPopupManager.DiagnosticKey or QM.Toolkit.QMPopupManager.SelectServerKey;

    /// <summary>Why <paramref name="screen"/> cannot be opened; null when it can.</summary>
    public static string? CheckScreen(string screen) =>
        Pages.Contains(Resolve(screen)) || OpenScreens.Names.Contains(screen) || screen.StartsWith("ui_dialog/", StringComparison.Ordinal) || screen.StartsWith("ui_popup/", StringComparison.Ordinal)
            ? null
            : "--open takes a page (" + string.Join(", ", Pages) + "), a named screen (" + string.Join(", ", Named.Keys.Concat(OpenScreens.Names)) + ") or a \"ui_dialog/\" or \"ui_popup/\" key";
}

/// <summary>The <c>--open</c> run inside the window's loop: the flow boot, the screen, the screenshot.</summary>
public sealed class OpenScript
{
    readonly Engine engine;
    readonly LocalServer server;
    readonly string screen;
    readonly string? account;
    readonly int frames;
    readonly string? screenshot;
    readonly TextWriter output;

    public OpenScript(Engine engine, LocalServer server, string screen, string? account, int frames, string? screenshot, TextWriter output)
    {
        this.engine = engine;
        this.server = server;
        this.screen = FlowCommand.Resolve(screen);
        this.account = account;
        this.frames = frames;
        this.screenshot = screenshot;
        this.output = output;
    }

    /// <summary>Why the run failed; null while it runs and when it did not.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether the run quits by itself (with a screenshot to take).</summary>
    public bool QuitsWhenDone => screenshot != null;

    public IEnumerator Run()
    {
        System.Text.Json.Nodes.JsonObject? state = null;
        if (account != null)
        {
            try { state = FlowFixtures.Load(account); }
            catch (FlowFailure e) { Failure = e.Message; yield break; }
        }
        var boot = new FlowBoot(engine, server, state);
        var steps = boot.Run();
        while (steps.MoveNext()) yield return null;
        if (boot.Failure != null) { Failure = boot.Failure; yield break; }
        output.WriteLine("in the main menu as player " + boot.PlayerId + (account != null ? " (account " + account + ")" : " (a fresh account)") + "; opening " + screen);

        if (FlowCommand.Pages.Contains(screen)) engine.FindObjectOfType<NavBar>()?.SetTargetByName(screen, immediate: true);
        else if (OpenScreens.Open(engine, screen)) { }
        else if (screen.StartsWith("ui_popup/", StringComparison.Ordinal)) PopupManager.QueueAsset(screen, null);
        else ModalDialogManager.QueueAsset(screen, null);

        for (int i = 0; i < Math.Max(frames, 1); i++) yield return null;
        // a screen that did not open, or opened without some of its art, gives no screenshot: the
        // picture of whatever else shows would pass the check for a blank one
        if (engine.Assets.MissedKeys.Count > 0)
        {
            Failure = "asset keys missed: " + string.Join(", ", engine.Assets.MissedKeys.Keys);
            yield break;
        }
        if (Shown(engine, screen) is { } wrong)
        {
            Failure = wrong;
            yield break;
        }
        if (screenshot == null) yield break;
        // a file left from an earlier run must not pass for this one
        try { if (File.Exists(screenshot)) File.Delete(screenshot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = "the old screenshot at " + screenshot + " cannot be replaced: " + e.Message;
        }
        if (Failure != null) yield break;
        if (!new UiDriver(engine).Screenshot(screenshot))
        {
            Failure = "a screenshot needs the window";
            yield break;
        }
        for (int i = 0; i < 3; i++) yield return null;
        if (!File.Exists(screenshot))
        {
            Failure = "the screenshot was not written to " + screenshot;
            yield break;
        }
        output.WriteLine("saved " + screenshot);
    }

    /// <summary>Why <paramref name="screen"/> is not what shows now; null when it is.</summary>
    public static string? Shown(Engine engine, string screen)
    {
        if (OpenScreens.Names.Contains(screen)) return OpenScreens.Shown(engine, screen);
        if (FlowCommand.Pages.Contains(screen))
        {
            var bar = engine.FindObjectOfType<NavBar>();
            int index = Array.IndexOf(FlowCommand.Pages, screen);
            var page = bar != null && index < bar.pages.Length ? bar.pages[index] : null;
            return bar != null && bar.targetSelection == index && page != null && page.SceneObject.ActiveInHierarchy
                ? null
                : "the " + screen + " page is not shown (the menu shows page " + (bar?.targetSelection.ToString(CultureInfo.InvariantCulture) ?? "none") + ")";
        }
        if (screen.StartsWith("ui_popup/", StringComparison.Ordinal))
        {
            var current = PopupManager.Maybe?.current;
            return current?.AssetKey == screen && current.Popup.IsAlive() && !current.Popup!.IsHidden()
                ? null
                : "the popup " + screen + " is not shown (shown: " + (current?.AssetKey ?? "none") + ")";
        }
        var dialog = ModalDialogManager.Maybe?.currentData;
        return dialog?.AssetKey == screen && dialog.Dialog.IsAlive()
            ? null
            : "the dialog " + screen + " is not shown (shown: " + (dialog?.AssetKey ?? "none") + ")";
    }
}
