/*
 * Tests the tutorial clips from their text format up to the combat that waits for them. VideoClip
 * parses timed cards, QMVideoPlayer shows them, fades out and reports through Finished whether the
 * clip was skipped, and the combat passes that report on to its controllers and the tutorial. Rig
 * gives the player tests a clip folder of their own and a list of reports. The rule behind most
 * tests is one report per clip, also when the clip is skipped or can not be played.
 */
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh.Tests.Benchmark;

[Collection(ProcessState.Collection)]
public sealed class VideoTests
{
    [Fact]
    public void A_clip_is_its_cards_one_after_the_other()
    {
        // The text mixes a comment line, a blank line, a trailing comment and a Windows line end,
        // none of which may reach the cards. A dash in the picture field means no picture and is
        // read as an empty string.
        var clip = VideoClip.Parse("a", "# intro\ncard: 1.5 | arrow-up | Walk.\n\ncard: 2 | - | Shoot. # the second\r\n");
        Assert.Equal(3.5f, clip.Duration);
        Assert.Equal(new[] { "Walk.", "Shoot." }, clip.Cards.Select(c => c.Text));
        Assert.Equal("", clip.Cards[1].Picture);
        // A card owns its start but not its end: the first covers 0 up to 1.5, the second 1.5 up
        // to 3.5, and at 3.5 the clip is over.
        Assert.Same(clip.Cards[0], clip.CardAt(1.49f));
        Assert.Same(clip.Cards[1], clip.CardAt(1.5f));
        Assert.Null(clip.CardAt(3.5f));
    }

    [Theory]
    [InlineData("card: 1 | - | a\nframe: 2", 2, "expected 'card:")]
    [InlineData("card: 1 | - ", 1, "three fields")]
    [InlineData("card: soon | - | a", 1, "seconds")]
    [InlineData("card: 0 | - | a", 1, "seconds")]
    [InlineData("card: 31 | - | a", 1, "seconds")]
    [InlineData("card: 1 | teapot | a", 1, "unknown picture 'teapot'")]
    [InlineData("# nothing but a comment", 1, "at least one card")]
    public void A_clip_that_does_not_parse_names_its_line(string text, int line, string fragment)
    {
        var e = Assert.Throws<VideoClipFormatException>(() => VideoClip.Parse("c.qmclip", text));
        Assert.StartsWith("c.qmclip:" + line + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_shipped_clip_parses_and_every_stage_video_is_shipped()
    {
        var folder = QMVideoPlayer.FindContentFolder();
        Assert.NotNull(folder);
        // Names are compared with their extension and by exact case, so a stage that spells its
        // clip differently fails here even where the file system would find it.
        var clips = Directory.GetFiles(folder!, "*" + VideoClip.Extension).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var name in clips)
            Assert.True(VideoClip.Parse(name!, File.ReadAllText(Path.Combine(folder!, name!))).Duration > 0f, name);
        var stages = StageLibrary.LoadFolder(StageLibrary.FindContentFolder()!).Values.Where(s => s.Video.Length > 0).ToList();
        Assert.NotEmpty(stages);
        Assert.All(stages, s => Assert.Contains(s.Video, clips));
    }

    /// <summary>A player over a clip folder of its own, recording what it reports.</summary>
    sealed class Rig : IDisposable
    {
        public readonly CombatWorld World = new();
        public readonly string Folder = Directory.CreateTempSubdirectory("qm-video-").FullName;
        public readonly List<bool> Reports = new();
        public QMVideoPlayer Player = null!;

        public Rig(string file, string? text)
        {
            // Null leaves the file missing. Only the file name is used for writing, so the text
            // for "../outside.qmclip" lands inside the folder while the player still gets the path
            // as given.
            if (text != null)
                File.WriteAllText(Path.Combine(Folder, Path.GetFileName(file)), text);
            Player = QMVideoPlayer.Build(new SceneObject("Stage").Transform, file);
            // The folder is set before the first step, so the player looks here for its clip.
            Player.streamingAssetsPath = Folder;
            Player.Finished += Reports.Add;
        }

        public bool Step(Func<bool> until, int frames = 240) => World.Host.StepUntil(until, frames);

        public void Dispose()
        {
            // The world goes first, so that the player is gone before its folder is deleted.
            World.Dispose();
            Directory.Delete(Folder, true);
        }
    }

    [Fact]
    public void A_watched_clip_plays_fades_out_and_reports_once_not_skipped()
    {
        using var rig = new Rig("short.qmclip", "card: 0.5 | crosshair | Stand still to shoot.");
        Assert.True(rig.Step(() => rig.Player.renderTexture!.Shown != null, 10));
        Assert.Equal("Stand still to shoot.", rig.Player.renderTexture!.caption!.Text);
        Assert.True(rig.Step(() => rig.Player.videoSurface!.ActiveSelf, 2));
        Assert.True(rig.Step(() => rig.Player.FadeAlpha < 1f, 60));
        // The fade has begun but is not finished, and the report may come only at its end.
        Assert.Empty(rig.Reports);
        // the fade takes about half a second of unscaled time
        Assert.True(rig.Step(() => rig.Reports.Count > 0, 40));
        Assert.Equal(0f, rig.Player.fadeGroup!.Alpha);
        Assert.False(rig.Player.playerRoot!.ActiveSelf);
        // A skip after the end must change nothing; the steps that follow give a second report
        // time to show up.
        rig.Player.Skip();
        rig.World.Host.Step(30);
        Assert.Equal(new[] { false }, rig.Reports);
    }

    [Fact]
    public void A_skip_during_the_fade_stops_it_and_reports_skipped_once()
    {
        using var rig = new Rig("short.qmclip", "card: 0.2 | - | Go.");
        // Stops in the middle of the fade, so that the skip has a running fade to interrupt.
        Assert.True(rig.Step(() => rig.Player.FadeAlpha is < 0.8f and > 0f));
        float alpha = rig.Player.fadeGroup!.Alpha;
        rig.Player.Skip();
        rig.Player.Skip();
        rig.World.Host.Step(60);
        Assert.Equal(new[] { true }, rig.Reports);
        // An unchanged alpha after 60 steps shows that the fade was stopped, not merely hidden
        // with the player's root.
        Assert.Equal(alpha, rig.Player.fadeGroup.Alpha);
        Assert.False(rig.Player.playerRoot!.ActiveSelf);
    }

    [Theory]
    [InlineData("missing.qmclip", null)]
    [InlineData("broken.qmclip", "this is not a clip")]
    [InlineData("../outside.qmclip", "card: 1 | - | a")]
    [InlineData("", null)]
    public void A_clip_that_can_not_be_played_is_logged_and_reported_watched_at_once(string file, string? text)
    {
        using var rig = new Rig(file, text);
        // The report comes within three steps and says not skipped, so whoever waits for the clip
        // goes on instead of hanging.
        Assert.True(rig.Step(() => rig.Reports.Count > 0, 3));
        Assert.Equal(new[] { false }, rig.Reports);
        Assert.False(rig.Player.playerRoot!.ActiveSelf);
        Assert.True(rig.World.Log.Has("can not be played"));
    }

    sealed class Listener : BaseController, IVideoCompletionListener
    {
        public readonly List<bool> Heard = new();

        public void VideoCompletion(bool skipped) => Heard.Add(skipped);
    }

    [Fact]
    public void A_stage_that_carries_a_clip_plays_it_and_tells_the_combat()
    {
        using var w = new CombatWorld();
        var chapter = StageTestBase.BaseConfig();
        QM.Rules.ChapterExtensions.AddSingleStageBlock(chapter, "tutorial1-14");
        var combat = w.Start(CombatWorld.DevRecord(chapter), autopilot: false);
        var listener = combat.SceneObject.AddComponent<Listener>();
        // The listener joins the combat's controllers before the video can end, so that it is told
        // of the completion.
        combat.controllers.Add(listener);

        QMVideoPlayer? player = null;
        Assert.True(w.Host.StepUntil(() => (player = w.Engine.FindObjectOfType<QMVideoPlayer>()) != null, 120));
        Assert.NotNull(player!.stageRoot);
        // Up to 1200 steps leave time for all four cards and the fade.
        Assert.True(w.Host.StepUntil(() => listener.Heard.Count > 0, 60 * 20));
        Assert.Equal(new[] { false }, listener.Heard);
        Assert.Equal(4, player.videoPlayer.Clip!.Cards.Count);
    }

    [Theory]
    [InlineData("moving-and-shooting.qmclip")]
    [InlineData("missing.qmclip")]
    public void A_tutorial_stage_video_queues_its_completion_step_even_when_its_clip_is_missing(string clip)
    {
        using var w = new CombatWorld();
        var sync = new QM.Sync.SyncContext(null, Path.Combine(w.DataDir, "sync"));
        sync.Initialize();
        CombatLifecycle.SyncContextSource = () => sync;
        var folder = StageLibrary.FindContentFolder()!;
        var stage = StageFile.Parse("tutorial-clip-test", File.ReadAllText(Path.Combine(folder, "tutorial1-14.stage")));
        // The shipped stage is parsed under a name of its own, so changing its clip leaves the
        // library's stage alone. It has to be registered before the combat looks it up by that
        // name.
        stage.Video = clip;
        StageLibrary.Register(w.Engine.Assets, stage);
        var chapter = StageTestBase.BaseConfig();
        QM.Rules.ChapterExtensions.AddSingleStageBlock(chapter, stage.Name);
        var record = CombatWorld.DevRecord(chapter);
        record.Config.Tutorial = new QM.Data.Combat.CombatTutorial { IsTutorial = true };
        w.Start(record, autopilot: false);

        // Picks the completion steps out of the archived actions; actions without a tutorial event
        // give null and are filtered out.
        static IEnumerable<QM.Data.Actions.TrackTutorialEvent> Videos(QM.Sync.SyncContext s) => s.ActionQueue.Archive.Actions
            .Select(a => a.AnalyticsEvent?.TutorialEvent)
            .Where(e => e?.StepType == "Combat.VideoCompletion")!;
        Assert.True(w.Host.StepUntil(() => Videos(sync).Any(), 60 * 20), "the tutorial never heard of the video");
        // Another 60 steps give a duplicate time to arrive before exactly one step is demanded.
        w.Host.Step(60);
        var step = Assert.Single(Videos(sync));
        Assert.Equal("", step.Extra);
        Assert.Equal(stage.Name, step.StageName);
    }
}
