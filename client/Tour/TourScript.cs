using System.Collections;
using System.Diagnostics;
using System.Globalization;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The scripted walk through a start, as a new player would make it: the gate (Accept; a gate
/// accepted before is noted and passed), the boot statuses, the ad-consent question of a first start
/// (answered "No, thanks"), the first tutorial (the boot's first menu
/// entry loads it; the tour leaves it by the pause dialog's Quit and comes back to the menu; an
/// account that finished it is noted and passed), every navigation button, the back key, the
/// settings with the quality switch. It
/// prints one line per check and fails on a wrong page, backdrop set, button width or status. In a
/// window it also saves the gate and the menu as screenshots. The same routine runs headless (the
/// runner steps frames in real time) and inside the window's loop.
/// </summary>
public sealed class TourScript
{
    public const string AcceptPath = "Gate/Canvas/Panel/Accept";
    public const string NavPath = "MainMenu/Pages/PageRoot/NavBar/Buttons/";
    public const string SettingsPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Settings";
    public const string QualityPath = "Boot/Overlay/Dialogs/SettingsDialog/Column/Quality";

    /// <summary>Real seconds the tour may take before it gives up.</summary>
    public const double TimeoutSeconds = 150;

    static readonly string[] PageSets = { BackdropSets.ShopSet, BackdropSets.EquipmentSet, BackdropSets.CombatSet, BackdropSets.UpgradeSet };

    readonly Engine engine;
    readonly UiDriver driver;
    readonly bool window;
    readonly string? gateShot, menuShot;
    readonly List<string> failures = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly TextWriter output;

    public TourScript(Engine engine, bool window, string? gateShot, string? menuShot, TextWriter output)
    {
        this.engine = engine;
        driver = new UiDriver(engine);
        this.window = window;
        this.gateShot = gateShot;
        this.menuShot = menuShot;
        this.output = output;
    }

    public bool Finished { get; private set; }
    public bool Passed => Finished && failures.Count == 0;
    public IReadOnlyList<string> Failures => failures;

    void Expect(bool ok, string what)
    {
        lock (output) output.WriteLine((ok ? "ok   " : "FAIL ") + what);
        if (!ok) failures.Add(what);
    }

    void Note(string what)
    {
        lock (output) output.WriteLine("     " + what);
    }

    bool TimedOut => clock.Elapsed.TotalSeconds > TimeoutSeconds;

    /// <summary>Yields frames until <paramref name="condition"/> holds (true) or the tour's time is up (false).</summary>
    IEnumerable WaitFor(Func<bool> condition, Action<bool> done)
    {
        while (!condition() && !TimedOut) yield return null;
        done(condition());
    }

    IEnumerable Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>The whole tour; yields once per frame.</summary>
    public IEnumerator Run()
    {
        bool ok = false;
        // a data dir whose player accepted before goes straight to the boot scene
        foreach (var f in WaitFor(() => GateWaits() || BootLoaded(), r => ok = r)) yield return f;
        if (ok && !GateWaits())
        {
            Expect(PreBoot.IsAccepted(engine.Services.Preferences), "the privacy gate was accepted before and lets the game through");
        }
        else
        {
            foreach (var f in WaitFor(() => driver.ScreenCenter(AcceptPath) != null, r => ok = r)) yield return f;
            Expect(ok, "the privacy gate shows its Accept button");
            if (!ok) { Finish(); yield break; }
            foreach (var f in Frames(3)) yield return f;
            if (window && gateShot != null) driver.Screenshot(gateShot);
            foreach (var f in Frames(2)) yield return f;

            bool accepted = false, storedFirst = false;
            PreBoot.Accepted += OnAccepted;
            // at the moment of the answer: on disk, and the boot scene not yet there
            void OnAccepted()
            {
                accepted = true;
                storedFirst = PreBoot.IsAccepted(new Preferences(engine.Services.DataDirectory)) && !BootLoaded();
            }
            var at = driver.ScreenCenter(AcceptPath);
            if (at != null) driver.QueueClick(at.Value);
            foreach (var f in WaitFor(() => accepted, r => ok = r)) yield return f;
            PreBoot.Accepted -= OnAccepted;
            Expect(ok, "Accept is tapped");
            Expect(storedFirst, "the acceptance is on disk before the boot scene loads");
        }

        // the boot statuses, in the order they were shown
        var seen = new List<I18NKey>();
        QMSceneLoader? loader = null;
        while (!TimedOut)
        {
            loader ??= engine.FindObjectOfType<QMSceneLoader>();
            var status = LoadingScreen.Maybe?.Status;
            if (status is { } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
            if (loader?.Outcome != null) break;
            yield return null;
        }
        Note("boot statuses: " + string.Join(", ", seen.Select(k => "\"" + I18N.Get(k).Split('\n')[0] + "\"")));
        Expect(InOrder(seen, I18NKey.Initializing, I18NKey.Connecting, I18NKey.Starting), "the boot shows Initializing, Connecting, Starting in order");
        bool resumed = loader?.Outcome == CombatLifecycle.CombatSceneName;
        if (resumed)
        {
            // an earlier run was killed inside a combat: the boot resumes it, and the tour leaves it
            Note("the boot resumes the stored combat " + (CombatLifecycle.Maybe?.CombatState?.Metadata?.CombatId.ToString(CultureInfo.InvariantCulture) ?? "-"));
            foreach (var f in WaitFor(() => engine.FindObjectOfType<CombatController>() is { IsActiveAndEnabled: true }, r => ok = r)) yield return f;
            Expect(ok, "the boot resumes the stored combat");
            if (ok)
            {
                foreach (var f in Frames(60)) yield return f;
                foreach (var f in AnswerAdConsent()) yield return f;
                foreach (var f in LeaveCombat("the resumed combat")) yield return f;
                // the menu it comes back to may ask a first start's question now
                foreach (var f in Frames(30)) yield return f;
                foreach (var f in AnswerAdConsent()) yield return f;
            }
        }
        else
        {
            Expect(loader?.Outcome == MainMenu.SceneName, "the boot opens the main menu");
        }

        // after a resumed combat the menu's first entry has passed: the tutorial is not queued again
        if (resumed)
            Note("the tutorial is left to the next start: the first menu entry was the resumed combat's");
        else
            foreach (var f in Tutorial()) yield return f;

        NavBar? bar = null;
        foreach (var f in WaitFor(() => (bar = engine.FindObjectOfType<NavBar>()) != null && bar.buttons.Length == 4 && MenuReady(), r => ok = r)) yield return f;
        Expect(ok, "the main menu shows its navigation bar");
        if (!ok) { Finish(); yield break; }
        foreach (var f in Frames(30)) yield return f;
        CheckPage(bar!, 2, "the menu opens");
        if (window && menuShot != null) driver.Screenshot(menuShot);
        foreach (var f in Frames(2)) yield return f;

        for (int i = 0; i < NavBar.PageKeys.Length; i++)
        {
            int before = bar!.targetSelection;
            bool available = bar.pages[i]?.IsAvailable() ?? false;
            var centre = driver.ScreenCenter(NavPath + NavBar.PageKeys[i]);
            Expect(centre != null, "the " + NavBar.PageKeys[i] + " button is on screen");
            if (centre != null) driver.QueueClick(centre.Value);
            foreach (var f in Frames(40)) yield return f;
            if (available) CheckPage(bar, i, "tap " + NavBar.PageKeys[i]);
            else Expect(bar.targetSelection == before && bar.buttons[i].Clicks == 0, "tap " + NavBar.PageKeys[i] + ": unavailable, the tap is ignored");
        }

        int minimised = engine.MinimiseRequests;
        int target = bar!.targetSelection;
        engine.Input.InjectKeyTap(Key.Escape);
        foreach (var f in Frames(3)) yield return f;
        Expect(engine.MinimiseRequests == minimised && bar.targetSelection == target, "Escape in the menu is consumed");

        var combat = driver.ScreenCenter(NavPath + "combat");
        if (combat != null) driver.QueueClick(combat.Value);
        foreach (var f in Frames(40)) yield return f;
        var settings = driver.ScreenCenter(SettingsPath);
        Expect(settings != null, "the combat page shows the settings button");
        if (settings != null) driver.QueueClick(settings.Value);
        foreach (var f in WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is SettingsDialog && driver.ScreenCenter(QualityPath) != null, r => ok = r)) yield return f;
        Expect(ok, "the settings dialog opens");
        foreach (var f in Frames(2)) yield return f;
        Expect(!MainMenuCanvases.IsShown, "the settings dialog hides the menu's canvases");
        var quality = QMPreferences.Quality;
        var q = driver.ScreenCenter(QualityPath);
        if (q != null) driver.QueueClick(q.Value);
        foreach (var f in Frames(3)) yield return f;
        string caption = driver.ReadVisibleText(QualityPath) ?? "";
        Expect(QMPreferences.Quality != quality, "the quality switch steps the quality: " + quality + " -> " + QMPreferences.Quality + " (\"" + caption + "\")");
        engine.Input.InjectKeyTap(Key.Escape);
        foreach (var f in Frames(3)) yield return f;
        Expect(ModalDialogManager.Maybe?.CurrentDialog == null && MainMenuCanvases.IsShown, "Escape closes the settings dialog and the menu comes back");
        Finish();
    }

    /// <summary>The first tutorial, when the boot queued it: loaded, entered, paused and quit back to the menu.</summary>
    IEnumerable Tutorial()
    {
        // the account says whether the tutorial is owed; whether the boot queued it is what is checked
        bool owed = SyncController.Context?.MetaStateView is { PredictedMetaState: not null } view && !view.HasFinishedTutorial;
        bool queued = PopupManager.Maybe is { } popups
            && (popups.current?.AssetKey == QMPopupManager.LoadTutorialKey || popups.queue.Any(p => p.AssetKey == QMPopupManager.LoadTutorialKey));
        if (!owed && !queued && !CombatSceneWanted())
        {
            Note("the account has finished the first tutorial: no tutorial to play");
            yield break;
        }
        Expect(queued || CombatSceneWanted(), "the boot's first menu entry queues the first tutorial");
        bool ok = false;
        foreach (var f in WaitFor(() => PopupManager.Maybe?.current?.Popup is LoadTutorialPopup || CombatSceneWanted(), r => ok = r)) yield return f;
        Expect(ok, "the boot's first menu entry shows the load-tutorial popup");
        foreach (var f in WaitFor(() => engine.FindObjectOfType<CombatController>() is { } c && c.IsActiveAndEnabled
                && CombatLifecycle.Maybe?.CombatState?.Config?.Tutorial?.IsTutorial == true, r => ok = r)) yield return f;
        Expect(ok, "the server's tutorial configuration starts the tutorial combat");
        if (!ok) yield break;
        foreach (var f in Frames(60)) yield return f;
        // a first start asks for ad consent (queued by the menu it left): answered as a player would
        foreach (var f in AnswerAdConsent()) yield return f;
        if (window && menuShot != null) driver.Screenshot(TutorialShot(menuShot));

        foreach (var f in LeaveCombat("the tutorial")) yield return f;
    }

    /// <summary>The ad-consent question of a first start, when it is shown: answered "No, thanks" as a player would.</summary>
    IEnumerable AnswerAdConsent()
    {
        if (PopupManager.Maybe?.current?.Popup is not AdConsentPopup)
            yield break;
        bool ok = false;
        foreach (var f in ClickIn(() => PopupManager.Maybe?.current?.Popup?.SceneObject, "Box/Deny", r => ok = r)) yield return f;
        foreach (var f in WaitFor(() => PopupManager.Maybe?.current?.Popup is not AdConsentPopup, r => ok = r)) yield return f;
        Expect(ok, "the ad-consent question is answered");
        foreach (var f in Frames(10)) yield return f;
    }

    /// <summary>Leaves the running combat the way a player would: the back key pauses, Quit asks, Quit confirms.</summary>
    IEnumerable LeaveCombat(string what)
    {
        bool ok = false;
        // a popup that came up over the combat takes the first press, as it would for a player
        for (int press = 0; press < 3; press++)
        {
            string? popup = PopupManager.Maybe?.current?.AssetKey;
            engine.Input.InjectKeyTap(Key.Escape);
            if (popup != null)
            {
                Note("the back key closes the popup " + popup + " over " + what + " first");
                foreach (var f in WaitFor(() => PopupManager.Maybe?.current?.AssetKey != popup, r => ok = r)) yield return f;
                foreach (var f in Frames(2)) yield return f;
                continue;
            }
            foreach (var f in WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is PauseDialog, r => ok = r)) yield return f;
            break;
        }
        Expect(ok, "the back key pauses " + what);
        foreach (var f in ClickIn(() => ModalDialogManager.Maybe?.CurrentDialog?.SceneObject, "Box/Quit", r => ok = r)) yield return f;
        foreach (var f in WaitFor(() => PopupManager.Maybe?.current?.Popup is QuitCombatPopup, r => ok = r)) yield return f;
        Expect(ok, "Quit asks to confirm");
        foreach (var f in ClickIn(() => PopupManager.Maybe?.current?.Popup?.SceneObject, "Box/Quit", r => ok = r)) yield return f;
        foreach (var f in WaitFor(() => engine.Scenes.Find(MainMenu.SceneName) != null && engine.FindObjectOfType<CombatController>() == null
                && engine.FindObjectOfType<NavBar>() != null, r => ok = r)) yield return f;
        Expect(ok, "quitting " + what + " brings the main menu back");
    }

    /// <summary>Where a window tour saves the tutorial combat: beside the menu's screenshot.</summary>
    public static string TutorialShot(string menuShot) => Path.Combine(Path.GetDirectoryName(menuShot) ?? "", "tutorial.png");

    static bool CombatSceneWanted() =>
        SceneLoader.Maybe?.nextScene == CombatLifecycle.CombatSceneName || Engine.Current?.Scenes.Find(CombatLifecycle.CombatSceneName) != null;

    /// <summary>Clicks the widget at <paramref name="path"/> below the object <paramref name="root"/> gives, once it is on screen.</summary>
    IEnumerable ClickIn(Func<SceneObject?> root, string path, Action<bool> done)
    {
        string? full = null;
        foreach (var f in WaitFor(() => root()?.Transform.Find(path)?.SceneObject is { } target && driver.ScreenCenter(full = PathOf(target)) != null, done)) yield return f;
        if (full != null && driver.ScreenCenter(full) is { } at) driver.QueueClick(at);
        foreach (var f in Frames(3)) yield return f;
    }

    static string PathOf(SceneObject target)
    {
        var names = new List<string>();
        for (var t = target.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    bool GateWaits() => engine.FindObjectOfType<PreBoot>() is { IsWaitingForPlayer: true };

    bool BootLoaded() => engine.Scenes.Find(BootScene.Name) != null;

    static bool MenuReady() => SetController.Maybe?.CurrentName != null;

    void CheckPage(NavBar bar, int index, string what)
    {
        var set = SetController.Maybe?.CurrentName;
        var widths = bar.buttons.Select(b => b.GetComponent<RectTransform>()?.Size.X ?? 0).ToArray();
        bool widthsOk = widths.Length == 4 && widths.Select((w, i) => Math.Abs(w - (i == index ? bar.activeWidth : bar.inactiveWidth)) < 0.5f).All(x => x);
        var page = bar.pages[index];
        Expect(bar.targetSelection == index && Math.Abs(bar.selection - index) < 1e-3 && page != null && page.SceneObject.ActiveSelf,
            what + ": page " + NavBar.PageKeys[index] + " shown");
        Expect(set == PageSets[index], what + ": backdrop " + set);
        Expect(widthsOk, what + ": button widths " + string.Join(", ", widths.Select(w => w.ToString("0", CultureInfo.InvariantCulture))));
    }

    static bool InOrder(List<I18NKey> seen, params I18NKey[] keys)
    {
        int at = 0;
        foreach (var k in seen)
            if (at < keys.Length && k == keys[at]) at++;
        return at == keys.Length;
    }

    void Finish()
    {
        Finished = true;
        lock (output) output.WriteLine(failures.Count == 0 ? "tour passed" : "tour failed: " + string.Join("; ", failures));
    }

    /// <summary>Runs the tour on the headless host, stepping frames in real time (the server and the sockets run in real time).</summary>
    public static int RunHeadless(Host host, TextWriter output)
    {
        var tour = new TourScript(host.Engine, window: false, null, null, output);
        var steps = tour.Run();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (steps.MoveNext())
        {
            Thread.Sleep(4);
            double now = clock.Elapsed.TotalSeconds;
            host.Step(1, Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            if (host.Engine.QuitRequested) break;
        }
        host.Engine.Shutdown();
        return tour.Passed ? 0 : 1;
    }
}
