/*
 * Checks the linter that reports faults in stage files, chapter files and stage lists with the
 * file and line to blame. Good is a room without faults; Broken lists edits that each bring one
 * fault into it, and the test applies an edit, lints the text and compares the reported line. The
 * last two tests cover the checks that span several files, first on small inline sources and then
 * on the repository itself.
 */
using QM.Tools.StageLint;

namespace Quillmarsh.Tests.StageLint;

[Collection(ProcessState.Collection)]
public sealed class StageLintTests
{
    // line 1 is the comment; the grid starts on line 4, so row r is on line 5 + r
    const string Good = """
        # a small room
        z-range: -5 5
        crate: rarities=rare
        grid:
        #####D#####
        #.........#
        #..s...m..#
        #....c....#
        #.........#
        #...P.F...#
        ###########
        """;

    static List<LintMessage> Lint(string text, string name = "room")
    {
        using var w = new CombatWorld();
        var lint = new StageLinter();
        lint.CheckStage("room.stage", name, text);
        return lint.Messages;
    }

    [Fact]
    public void A_sound_stage_passes()
    {
        Assert.Empty(Lint(Good));
    }

    public static TheoryData<string, string, string, int> Broken() => new()
    {
        { "unknown key", "z-range: -5 5", "zrange: -5 5", 2 },
        { "bad number", "z-range: -5 5", "z-range: -5 far", 2 },
        { "unknown cell", "#....c....#", "#....c..x.#", 8 },
        { "walkable outside the x bounds", "#.........#\n#..s", "#.............#\n#..s", 6 },
        { "no door", "#####D#####", "###########", 4 },
        { "second player spawn", "#.........#\n#...P", "#.P.......#\n#...P", 10 },
        { "second door", "#....c....#", "#....cD...#", 8 },
        { "unreachable spawn", "#..s...m..#\n#....c....#\n#.........#", "##.#...m..#\n#s#..c....#\n###.......#", 8 },
        { "crate id twice", "crate: rarities=rare", "crate: id=4\ncrate: id=4", 4 },
        { "plate links a missing turret", "crate: rarities=rare", "crate: rarities=rare\nturret: yaw=180\nplate: turrets=1,2", 5 },
        { "turret id twice", "crate: rarities=rare", "crate: rarities=rare\nturret: id=1\nturret: id=1\nplate: turrets=1", 5 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_stage_is_reported_at_its_own_line(string fault, string find, string replace, int line)
    {
        string text = Good.Replace(find, replace, StringComparison.Ordinal);
        // A definition needs its cell in the grid as well. These three faults add the matching c,
        // p or t cells, so that the intended fault stays the only error.
        if (fault == "crate id twice")
            text = text.Replace("#.........#\n#...P", "#..c......#\n#...P", StringComparison.Ordinal);
        if (fault == "turret id twice")
            text = text.Replace("#.........#\n#...P", "#.p...t.t.#\n#...P", StringComparison.Ordinal);
        if (fault == "plate links a missing turret")
            text = text.Replace("#.........#\n#...P", "#.p.....t.#\n#...P", StringComparison.Ordinal);
        // Guards the table: if Good changes and a find text no longer matches, the case fails here
        // instead of linting an intact room.
        Assert.NotEqual(Good, text);
        var messages = Lint(text);
        // Warnings may accompany the fault, but a second error fails the case.
        var error = Assert.Single(messages, m => m.IsError);
        Assert.Equal(line, error.Line);
        Assert.StartsWith("room.stage:" + line + ": ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Chapters_need_their_stage_files_and_enough_spawn_points_and_a_boot_stage_without_enemies()
    {
        using var w = new CombatWorld();
        var lint = new StageLinter();
        // The room has to be checked first, because the chapter check compares enemy counts with
        // its two spawn points, s and m.
        lint.CheckStage("room.stage", "room", Good);
        var files = new HashSet<string> { "room" };
        const string chapters = """
            {"chapters": [{"stageConfig": [
              {"stageName": "room", "spawnConfig": {"enemyDescriptors": [{"type": "ENEMYTYPE_LOBBER"}]}},
              {"stageName": "room", "spawnConfig": {"enemyDescriptors": [{}, {}]}},
              {"stageName": "room", "spawnConfig": {"enemyDescriptors": [{}, {}, {}]}},
              {"stageName": "hall"}
            ]}]}
            """;
        lint.CheckChapter(ChapterSources.FromJson("chapters.json", chapters), files);
        lint.CheckStageList("stages.txt", "room\n\nhall\n", files);
        // The second stage draws no message: two enemies on two spawn points are just enough.
        // Messages keep the order of the checks.
        Assert.Equal(new[]
        {
            "chapters.json:2: warning: stage 'room' opens its chapter: as the boot stage its enemies never appear",
            "chapters.json:4: stage 'room' gets 3 enemies but has 2 spawn points",
            "chapters.json:5: stage 'hall' has no stage file",
            "stages.txt:3: stage 'hall' has no stage file",
        }, lint.Messages.Select(m => m.ToString()));
    }

    [Fact]
    public void The_repository_passes_the_lint()
    {
        using var w = new CombatWorld();
        string root = LintRun.FindRoot(AppContext.BaseDirectory)!;
        var lint = LintRun.Run(root);
        // Only errors fail the repository; comparing their text makes a failure print the file and
        // line.
        Assert.Empty(lint.Messages.Where(m => m.IsError).Select(m => m.ToString()));
    }
}
