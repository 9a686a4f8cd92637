/*
 * Tests the tutorial from its rules to a running combat. The first tests call pure functions for
 * the choice of mode, the arrow's scale and the icon drawings. The mask and popup tests each
 * create their own HeadlessHost, step it frame by frame and shut it down at the end. The last test
 * runs a MetaFlow session with an armed server fault. The popup test is one long sequence on a
 * single host, where each part queues a new popup after the one before it has closed.
 */
using System.Numerics;
using QM.Client;
using QM.Data.Meta;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Meta.Tests.Tutorial;

/// <summary>The choice of the menu tutorial, the arrow's bounce, the mask and the load-tutorial popup's waits.</summary>
[Collection(ProcessState.Collection)]
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
public sealed class TutorialTests : ProcessStateTest
{
    /// <summary>
    /// The defaults describe a player who has finished everything, so a row names only the
    /// tutorials it wants left open; the initial tutorial is finished in each case.
    /// </summary>
    static TutorialState Done(bool key = true, bool equip = true, bool upgrade = true, bool fuse = true) => new()
    {
        HasFinishedInitialTutorial = true,
        HasFinishedCrateKeyTutorial = key,
        HasFinishedEquipTutorial = equip,
        HasFinishedUpgradeTutorial = upgrade,
        HasFinishedFuseTutorial = fuse,
    };

    /// <summary>
    /// The rows fix the priority: talent, key, equip, upgrade, fuse. With all four equipment flags
    /// open and talents off, the key wins; with the key done, equip wins; without a better piece,
    /// upgrade comes before fuse. Judging by the labels, the first three facts are talents on,
    /// equipment on and a talent learned, and the one after the record is a better piece to equip.
    /// </summary>
    public static TheoryData<string, TutorialFacts?, TutorialMode> Modes() => new()
    {
        { "no account state", null, TutorialMode.None },
        { "talents on and none learned come first, keys held", new TutorialFacts(true, true, false, true, Done(false, false, false, false), true, true, true), TutorialMode.TalentUpgrade },
        { "talents off: the key", new TutorialFacts(false, true, false, true, Done(false, false, false, false), true, true, true), TutorialMode.UseKey },
        { "an absent tutorial record counts as not finished", new TutorialFacts(true, true, true, true, null, false, false, false), TutorialMode.UseKey },
        { "key done: equip", new TutorialFacts(true, true, true, true, Done(key: true, equip: false, upgrade: false, fuse: false), true, true, true), TutorialMode.Equip },
        { "no better piece: upgrade", new TutorialFacts(true, true, true, true, Done(key: true, equip: false, upgrade: false, fuse: false), false, true, true), TutorialMode.Upgrade },
        { "only a fuse possible", new TutorialFacts(true, true, true, false, Done(fuse: false), true, true, true), TutorialMode.Fuse },
        { "all flags finished, everything possible", new TutorialFacts(true, true, true, true, Done(), true, true, true), TutorialMode.None },
        { "equipment off: no equipment tutorial", new TutorialFacts(false, false, false, true, Done(false, false, false, false), true, true, true), TutorialMode.None },
        { "equipment off, talents on and none learned", new TutorialFacts(true, false, false, true, Done(false, false, false, false), true, true, true), TutorialMode.TalentUpgrade },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_first_mode_whose_condition_holds_is_chosen(string what, TutorialFacts? facts, TutorialMode expected)
    {
        // Assert.True is used for its message, so a failure shows the label of the row.
        Assert.True(expected == TutorialCoordinator.Choose(facts), what);
        // The mode is static state and is set by hand here, since Choose only returns a value; the
        // two flags below must follow it and be true for no other mode.
        TutorialCoordinator.TutorialMode = expected;
        Assert.Equal(expected == TutorialMode.Fuse, TutorialCoordinator.FuseTutorialActive);
        Assert.Equal(expected == TutorialMode.UseKey, TutorialCoordinator.UseKeyTutorialActive);
    }

    /// <summary>
    /// Time 1.4 gives the same scale as 0.5, and 0.9 the same as the first moments, which fits a
    /// cycle of 0.9 seconds. The two shapes differ in both axes: narrow at full height, or full
    /// width at three quarters of the height.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.8f, 1.0f)]
    [InlineData(1.4, 0.8f, 1.0f)]
    [InlineData(0.05, 1.0f, 0.75f)]
    [InlineData(0.1, 1.0f, 0.75f)]
    [InlineData(0.9, 1.0f, 0.75f)]
    public void The_arrow_bumps_after_its_rest(double time, float x, float y)
    {
        var scale = ArrowAnim.ScaleAt(time);
        Assert.Equal(x, scale.X, 3);
        Assert.Equal(y, scale.Y, 3);
        Assert.Equal(1f, scale.Z);
    }

    [Theory]
    [InlineData(TutorialTemplates.ArrowKey)]
    [InlineData(TutorialTemplates.MaskKey)]
    public void The_tutorial_art_draws_a_shape_that_leaves_room_at_64_px(string key)
    {
        var painter = new QM.Toolkit.Art.IconPainter(64);
        TutorialTemplates.Drawings[key](painter);
        // The lower bound fails a drawing that came out empty or nearly so, and the upper one a
        // drawing that fills the square and leaves no margin.
        Assert.InRange(painter.Coverage, 0.08f, 0.6f);
    }

    [Fact]
    public void The_mask_covers_its_target_in_canvas_units()
    {
        var host = new HeadlessHost();
        // The scale of 2 makes world and canvas units differ; with 1 a mask that forgot to convert
        // would still pass.
        var canvas = UiFactory.Canvas("Canvas", 0, 2f);
        var target = UiFactory.Rect("Target", canvas.Transform, new Vector2(100, 50), new Vector2(30, 40));
        var mask = TutorialTemplates.Mask(canvas.Transform, target);
        // The mask takes its place from the target as the engine steps, so its rectangle is read
        // only after that.
        host.Step(2);
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var rt = mask.GetComponent<RectTransform>()!;
        // With both anchors at the canvas corner the offsets are plain coordinates from that
        // corner, which the comparison below relies on.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.Zero, rt.AnchorMax);
        // Corner 0 is the lower left and corner 2 the upper right. World lengths are halved to get
        // canvas units: the target, 100 wide, spans 200 in the world and must be 100 again in the
        // mask.
        Assert.Equal(new Vector2(corners[0].X, corners[0].Y) / 2f, rt.OffsetMin);
        Assert.Equal(new Vector2(corners[2].X, corners[2].Y) / 2f, rt.OffsetMax);
        Assert.Equal(0, host.Engine.Assets.MissCount);
        host.Engine.Shutdown();
    }

    [Fact]
    public void The_load_popup_gives_up_offline_after_the_wait_limit_closes_on_the_back_key_and_when_the_player_changes_or_a_combat_is_on_its_way()
    {
        // The new Guid gives each run its own directory, so no saved state from an earlier run can
        // leak in.
        string dir = Path.Combine(Path.GetTempPath(), "qm-tutorial-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(dir);
        ClientStartup.RegisterContent(host.Engine);
        ClientStartup.RunHooks();
        // The test starts no server at this local address, so the client stays offline throughout.
        SyncEndpoints.TrySetServerUrl("ws://127.0.0.1:9/connect");
        // Reading the property is what matters; GetType is there because C# does not allow a bare
        // property read as a statement. The next line then waits until the controller is ready.
        AssetController.Require!.GetType();
        Assert.True(host.StepUntil(() => AssetController.IsReady, 10));
        new SceneObject("Sync").AddComponent<SyncController>();
        var popups = new SceneObject("Popups").AddComponent<PopupManager>();
        host.Step(2);
        SyncCredentials.Get.SetCurrent("player-one", "secret");
        QMPopupManager.QueueLoadTutorial();
        host.Step(3);
        var popup = Assert.IsType<LoadTutorialPopup>(popups.current?.Popup);
        // The open popup has registered its wish for a tutorial; each way of closing it below must
        // take that wish back.
        Assert.True(SyncController.Context!.Tutorial.WantsTutorial);

        // offline it waits as long as the combat's loading popup, then the connection toast says why
        int errorToasts = 0;
        ToastController.OnError += () => errorToasts++;
        // This stops about a second short of the limit, where the popup must still be the same
        // object. The two seconds after it cross the limit, so both sides are tested without
        // depending on the exact frame.
        host.Step((int)((LoadTutorialPopup.WaitLimit - 1) / Host.DefaultFrameTime));
        Assert.Same(popup, popups.current?.Popup);
        host.Step((int)(2 / Host.DefaultFrameTime));
        Assert.Null(popups.current);
        // Closed without a start: the popup gave up and must not count as having launched the
        // tutorial.
        Assert.False(popup.Started);
        Assert.Equal(1, errorToasts);
        Assert.False(SyncController.Context.Tutorial.WantsTutorial);

        // the back key closes it at once
        QMPopupManager.QueueLoadTutorial();
        host.Step(3);
        popup = Assert.IsType<LoadTutorialPopup>(popups.current?.Popup);
        // Handle returns true when something took the back key; the popup is then gone within two
        // frames and not after the wait limit.
        Assert.True(OverlayBackButton.Handle());
        host.Step(2);
        Assert.Null(popups.current);
        Assert.False(popup.Started);
        Assert.False(SyncController.Context.Tutorial.WantsTutorial);

        QMPopupManager.QueueLoadTutorial();
        host.Step(3);
        Assert.IsType<LoadTutorialPopup>(popups.current?.Popup);
        // Only the player changes while the popup is open. A tutorial asked for by the first
        // player must not start for the second, so the popup closes.
        SyncCredentials.Get.SetCurrent("player-two", "secret");
        host.Step(3);
        Assert.Null(popups.current);
        Assert.False(popup.Started);
        Assert.False(SyncController.Context.Tutorial.WantsTutorial);

        // a combat already on its way (another start asked for the combat scene): no second start
        var loader = new SceneObject("Loader").AddComponent<SceneLoader>(l => l.Enabled = false);
        QMPopupManager.QueueLoadTutorial();
        host.Step(3);
        Assert.IsType<LoadTutorialPopup>(popups.current?.Popup);
        // The loader is disabled, so setting the name loads nothing; it only makes the combat
        // scene look requested, which is the condition the popup has to notice.
        loader.nextScene = Quillmarsh.CombatLifecycle.CombatSceneName;
        host.Step(3);
        Assert.Null(popups.current);
        // This holds when there is no lifecycle at all as well as when there is one without a
        // combat.
        Assert.Null(Quillmarsh.CombatLifecycle.Maybe?.CombatState);
        Assert.Equal(0, host.Engine.Assets.MissCount);
        // The host works on the temporary directory, so it shuts down before the directory is
        // deleted.
        host.Engine.Shutdown();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_refused_tutorial_request_is_asked_again_until_the_combat_starts()
    {
        var flow = new MetaFlow("tutorial-refused", "menu", Array.Empty<string>(), s =>
        {
            // The fault is armed before the popup is queued, or the first request could be
            // answered normally. It selects its message by the number of the message case, written
            // as culture-independent text.
            s.Arm(new QM.Server.Control.Fault
            {
                Kind = QM.Server.Control.FaultKind.Refuse,
                When = ((int)QM.Data.Protocol.Message.MessageOneofCase.ClRequestTutorial).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            QMPopupManager.QueueLoadTutorial();
            // The armed fault leaves the list once it has been used, so an empty list means the
            // refusal has happened.
            s.WaitFor(() => s.Control.Faults.Count == 0, "the first tutorial request is refused");
            s.Expect(FlowSession.CurrentPopup == LoadTutorialPopup.AssetKey, "the popup waits on after the refusal");
            s.WaitFor(() => Quillmarsh.CombatLifecycle.Maybe?.CombatState?.Config.Tutorial.IsTutorial == true, "the next request brings the tutorial combat");
            // Only one popup was ever queued, so the second request came from the popup that was
            // already waiting and not from a reopened one.
            s.Expect(s.PopupsQueued.Count(k => k == LoadTutorialPopup.AssetKey) == 1, "one popup did it");
        });
        // Run returns null on success and otherwise the description of the failure, which becomes
        // the assertion's message.
        var failure = flow.Run();
        Assert.True(failure == null, failure);
    }
}
