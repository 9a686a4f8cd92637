/*
 * Drives the gate, boot and menu scenes frame by frame on the headless host. Each test prepares
 * what a start reads (the stored answer, a configuration, a saved combat, the server address),
 * loads the gate scene and steps; the gate either waits for the player or gives way to the boot
 * scene, whose loader names the next scene in its Outcome. A restart keeps the data directory and
 * goes in a fixed order: shut the engine down, reset the process state, build a new host, and set
 * the offline address again where the boot will connect.
 */
using QM.Platform;
using QM.Platform.Testing;
using QM.Rules;
using QM.Runtime;
using QM.Server;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client.Tests.Boot;

/// <summary>The privacy gate and the boot sequence, offline and against the local server on loopback.</summary>
public sealed class BootTests : ClientFixture
{
    /// <summary>
    /// The cases pin the rule to the sign of the stored number: 2 passes the gate just as 1 does,
    /// while 0 and -1 both leave it waiting.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_gate_shows_unless_a_positive_answer_is_stored(int stored, bool shown)
    {
        Engine.Services.Preferences.SetInt(PreBoot.AcceptedKey, stored);
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(3);
        // Once the gate has given way there may be no PreBoot left to ask, so a missing one counts
        // as not waiting.
        Assert.Equal(shown, Engine.FindObjectOfType<PreBoot>()?.IsWaitingForPlayer ?? false);
        Assert.Equal(!shown, Engine.Scenes.Find(BootScene.Name) != null);
    }

    /// <summary>
    /// The page is looked for after every single frame, because a page drawn for one frame and then
    /// removed would go unnoticed by a check at the end.
    /// </summary>
    [Fact]
    public void A_stored_answer_never_draws_the_gate_page()
    {
        Accept();
        Engine.Scenes.Load(GateScene.Name);
        for (int frame = 0; frame < 6; frame++)
        {
            Host.Step(1);
            Assert.Null(Engine.FindByPath(TourScript.AcceptPath));
            // The search by label text also catches a page built under another path than the
            // accept button's.
            Assert.DoesNotContain(Engine.FindObjectsOfType<QM.Platform.UI.Label>(), l => l.Text == "Your privacy");
        }
        // Without this the test would also pass if the gate scene had done nothing at all.
        Assert.NotNull(Engine.Scenes.Find(BootScene.Name));
    }

    [Fact]
    public void Accept_writes_the_answer_to_disk_before_the_boot_scene_loads()
    {
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(2);
        bool onDiskFirst = false;
        // The handler runs at the moment of acceptance. It opens a second Preferences on the same
        // directory, so the answer has to be readable from disk and not just from the engine's own
        // instance. The flag starts false, so an event that is never raised fails the test too.
        PreBoot.Accepted += () => onDiskFirst = PreBoot.IsAccepted(new Preferences(Dir)) && Engine.Scenes.Find(BootScene.Name) == null;
        var driver = new UiDriver(Host);
        Assert.True(driver.Click(TourScript.AcceptPath));
        Assert.True(onDiskFirst);
        // the spinner replaces the button for the frame before the boot scene
        var gate = Engine.FindObjectOfType<PreBoot>()!;
        Assert.False(gate.acceptButton!.ActiveSelf);
        Assert.True(gate.spinner!.ActiveSelf);
        Host.Step(3);
        Assert.NotNull(Engine.Scenes.Find(BootScene.Name));
    }

    [Fact]
    public void A_policy_link_no_browser_opens_shows_its_address_on_the_gate_and_copies_it()
    {
        // The fixture has already built a host with the default link opener. It has to be shut
        // down and the process state reset before another host can take over the same directory
        // with an opener of the test's choice.
        Host.Engine.Shutdown();
        ProcessState.Reset();
        // Win32Exception is what starting a process throws when the program does not exist, as on
        // a desktop without xdg-open.
        NewHost(new UrlOpener(_ => throw new System.ComponentModel.Win32Exception("xdg-open: not found")));
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(2);
        var url = ClientLinks.Url(ClientLinks.Privacy)!;
        Assert.True(new UiDriver(Host).Click("Gate/Canvas/Panel/Privacy"));
        Assert.Equal(url, Engine.Services.Clipboard.GetText());
        var note = Engine.FindByPath("Gate/Canvas/LinkNote")!;
        Assert.True(note.ActiveInHierarchy);
        Assert.Contains(url, note.GetComponent<QM.Platform.UI.Label>()!.Text, StringComparison.Ordinal);
        // the gate still waits for its answer
        Assert.True(Engine.FindObjectOfType<PreBoot>()!.IsWaitingForPlayer);

        // past the gate (the credits in the settings), the toast says it
        var services = new SceneObject(Engine, "Boot");
        // The toast belongs to the boot services, which the gate scene alone does not bring, so
        // they are built here by hand.
        services.AddComponent<QM.Runtime.Engine.AutoUIScaler>();
        ClientServices.Build(services.Transform);
        Host.Step(2);
        var credits = ClientLinks.Url(ClientLinks.Credits)!;
        // The host still has the throwing opener, so Open reports false. The clipboard must now
        // hold the credits address in place of the privacy one copied above.
        Assert.False(ClientLinks.Open(ClientLinks.Credits));
        Assert.Equal(credits, Engine.Services.Clipboard.GetText());
        var toast = QM.Runtime.Engine.ToastController.Maybe!.toast!;
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Contains(credits, toast.text!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The frame counts bracket the change of hint. At 60 frames a second, the first two waits make
    /// 10 + 240 = 250 frames, about 4.2 seconds, still the short text; 90 more make 340, about 5.7
    /// seconds, inside the sixth second.
    /// </summary>
    [Fact]
    public void An_offline_first_start_stays_connecting_with_the_long_hint_from_the_sixth_second()
    {
        Accept();
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(10);
        Assert.Equal(I18NKey.Connecting, LoadingScreen.Maybe!.Status);
        Host.Step(60 * 4);
        Assert.Equal(I18NKey.Connecting, LoadingScreen.Maybe!.Status);
        Host.Step(60 * 1 + 30);
        Assert.Equal(I18NKey.ConnectingLong, LoadingScreen.Maybe!.Status);
        // No outcome means the loader is still waiting for a configuration: a first start has none
        // stored to go on with.
        Assert.Null(Engine.FindObjectOfType<QMSceneLoader>()!.Outcome);
        Assert.Contains("If this takes a long time", Engine.FindByPath("Boot/Loading/Status")!.GetComponent<QM.Platform.UI.Label>()!.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_development_build_offers_the_server_choice_on_the_loading_screen(bool production)
    {
        // The override is static and is read while the loading screen is built, so it is set
        // before the gate loads and cleared in the finally block, or it would carry over into
        // other tests.
        QM.Data.BuildConfig.ProductionOverride = production;
        try
        {
            Accept();
            Engine.Scenes.Load(GateScene.Name);
            Host.Step(10);
            Assert.Equal(!production, Engine.FindByPath("Boot/Loading/Developer") != null);
            // In production the button does not exist, so there is nothing left to click.
            if (production)
                return;
            var driver = new UiDriver(Host);
            Assert.True(driver.Click("Boot/Loading/Developer"));
            Host.Step(2);
            // the button asks for the server-selection popup by its key
            Assert.Contains(Popups, p => p.Key == QMPopupManager.SelectServerKey);
        }
        finally
        {
            QM.Data.BuildConfig.ProductionOverride = null;
        }
    }

    [Fact]
    public async Task Against_the_local_server_a_first_start_reaches_the_menu_and_a_later_start_offline_needs_no_server()
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The server's
        // data lies under the test directory and is deleted along with it.
        await using (var server = await LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDirectory = Path.Combine(Dir, "server"), Log = _ => { } }))
        {
            Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + server.Address + "/connect"));
            Accept();
            Engine.Scenes.Load(GateScene.Name);
            // The server answers in real time. Frames on the manual clock could all be over before
            // its reply arrives, so this start runs on the real clock.
            RunReal(() => Engine.FindObjectOfType<QMSceneLoader>()?.Outcome != null, "the boot");
            Assert.Equal(MainMenu.SceneName, Engine.FindObjectOfType<QMSceneLoader>()!.Outcome);
            // the account starts with the tutorial to do: the tutorial popup is asked for
            Assert.Contains(Popups, p => p.Key == QMPopupManager.LoadTutorialKey);
            RunReal(() => Engine.FindObjectOfType<NavBar>() != null, "the menu");
            // The client shuts down inside the block, while the server is still there; leaving the
            // block then stops the server.
            Host.Engine.Shutdown();
        }

        // the tutorial popup started the tutorial combat, and its record was stored with its start
        Assert.True(File.Exists(Path.Combine(Dir, CombatLifecycle.StoreFileName)));

        // the second start: no server, the stored configuration came from the server; the tutorial resumes
        ProcessState.Reset();
        // The list belongs to the test, not to the host, so entries of the first start would
        // otherwise still be in it.
        Popups.Clear();
        NewHost();
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(12);
        // The tutorial combat saved by the first start decides the outcome: the boot goes to the
        // combat scene and not to the menu.
        Assert.Equal(CombatLifecycle.CombatSceneName, Engine.FindObjectOfType<QMSceneLoader>()!.Outcome);
        // With the saved combat gone there is nothing to resume, so the next start, also offline,
        // must end in the menu on the stored configuration.
        File.Delete(Path.Combine(Dir, CombatLifecycle.StoreFileName));
        Host.Engine.Shutdown();
        ProcessState.Reset();
        NewHost();
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(12);
        Assert.Equal(MainMenu.SceneName, Engine.FindObjectOfType<QMSceneLoader>()!.Outcome);
        // The loading screen may already be gone by now, which is accepted; if it is still there,
        // it must read Starting.
        Assert.Equal(I18NKey.Starting, LoadingScreen.Maybe?.Status ?? I18NKey.Starting);

        // a third start with an unfinished combat saved: it resumes, and no tutorial popup is queued
        Host.Engine.Shutdown();
        ProcessState.Reset();
        Popups.Clear();
        var combat = CombatLifecycle.InitDefaultCombatState();
        // The state is written between two hosts, with the file name and nonce the game itself
        // uses, so the next start finds it as its own save.
        new EncryptedStore<QM.Data.Combat.CombatState>(Dir, CombatLifecycle.StoreFileName, CombatLifecycle.Nonce).Write(combat);
        NewHost();
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
        Engine.Scenes.Load(GateScene.Name);
        Host.Step(12);
        Assert.Equal(CombatLifecycle.CombatSceneName, Engine.FindObjectOfType<QMSceneLoader>()!.Outcome);
        Assert.DoesNotContain(Popups, p => p.Key == QMPopupManager.LoadTutorialKey);
    }

    [Fact]
    public void The_loading_screen_covers_the_menu_until_its_bar_and_pages_are_laid_out()
    {
        // a start that stored a server configuration before: offline, the boot goes straight to the menu
        OfflineSync(MainConfig(), Account());
        // The configuration reaches the next host only through the data directory, so it is merged
        // and stepped here before the shutdown and the reset.
        Host.Step(5);
        Host.Engine.Shutdown();
        ProcessState.Reset();
        NewHost();
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
        Accept();
        Engine.Scenes.Load(GateScene.Name);
        int uncovered = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            Host.Step(1);
            var loading = Engine.FindByPath("Boot/Loading");
            // Frames before the menu scene exists, or with the loading screen still active, say
            // nothing and are skipped. A loading object that is missing or inactive counts as
            // uncovered, and from then on everything below must hold in each frame.
            if (Engine.Scenes.Find(MainMenu.SceneName) == null || (loading != null && loading.ActiveInHierarchy)) continue;
            uncovered++;
            var bar = Engine.FindObjectOfType<NavBar>();
            Assert.NotNull(bar);
            Assert.True(bar!.IsLaidOut);
            Assert.Equal(NavBar.PageKeys.Length, bar.buttons.Length);
            // one page title on screen, the combat page's; the others are off to the sides and inactive
            var live = bar.pages.Where(p => p != null && p.SceneObject.ActiveInHierarchy).ToArray();
            Assert.Equal(new[] { "CombatMenuPage" }, live.Select(p => p!.SceneObject.Name));
            Assert.NotNull(SetController.Maybe?.CurrentName);
            // the shown page has had its first frame: its buttons follow the account, its chapter picture is in
            var page = Engine.FindObjectOfType<CombatMenuPage>()!;
            Assert.True(page.IsReadyToShow);
            Assert.NotNull(page.selectMissionIcon.Sprite);
        }
        // If every frame had been skipped, none of the checks in the loop would have run; the
        // counter turns that case into a failure.
        Assert.True(uncovered > 0, "the loading screen never gave way to the menu");
    }
}
