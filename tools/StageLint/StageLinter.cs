/*
 * Checks stages from their text through to the built and exported record, then checks the stage
 * list and chapters against them. CheckStage parses the text, checks the markers and ids in it,
 * builds the stage and hands the exported data to CheckExport, which works on the navigation mesh.
 * Findings collect in Messages instead of stopping the run. CheckStage also fills SpawnCounts,
 * which CheckChapter reads, so the stages have to be checked before the chapters or the comparison
 * of enemies with spawn points is silently skipped.
 */
using System.Globalization;
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using Quillmarsh;

namespace QM.Tools.StageLint;

/// <summary>One finding: "file:line: message", an error unless marked as a warning.</summary>
public sealed record LintMessage(string File, int Line, string Text, bool IsError = true)
{
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}: {2}{3}", File, Line, IsError ? "" : "warning: ", Text);
}

/// <summary>A stage that a chapter names, with where the chapter names it.</summary>
public sealed record ChapterStage(string Name, int Enemies, string File, int Line, bool FirstOfChapter);

/// <summary>
/// Checks stage files as the game will build them: each is built into its template, exported into
/// the simulation's stage record and the record is checked (walkable area, markers, links); then the
/// chapters are checked against the stages they name. Building needs an engine (a headless host).
/// </summary>
public sealed class StageLinter
{
    /// <summary>
    /// The slack for distances in world units and also, in Inside, for cross products, which are
    /// areas; changing it moves both kinds of test.
    /// </summary>
    const float Epsilon = 1e-3f;

    /// <summary>
    /// In the order the checks ran. LintRun also adds findings of its own here, such as a missing
    /// stage list.
    /// </summary>
    public readonly List<LintMessage> Messages = new();

    /// <summary>Spawn point count of each stage that built, by name.</summary>
    public readonly Dictionary<string, int> SpawnCounts = new(StringComparer.Ordinal);

    public bool HasErrors => Messages.Any(m => m.IsError);

    void Error(string file, int line, string text) => Messages.Add(new LintMessage(file, line, text));

    void Warn(string file, int line, string text) => Messages.Add(new LintMessage(file, line, text, IsError: false));

    /// <summary>Checks one stage file's text; <paramref name="file"/> is the path shown in the messages.</summary>
    public void CheckStage(string file, string name, string text)
    {
        StageFile stage;
        try
        {
            // Text that does not parse ends the check of this stage: it gets no entry in
            // SpawnCounts, and CheckChapter then leaves its enemy count alone.
            stage = StageFile.Parse(name, text);
        }
        catch (StageFormatException e)
        {
            Error(file, e.Line, e.What);
            return;
        }
        catch (FormatException e)
        {
            Error(file, 1, e.Message);
            return;
        }

        CheckSingleMarkers(file, stage);
        CheckCrateIds(file, stage);
        CheckTrapLinks(file, stage);

        // The build goes ahead even when the checks above found errors, so one run can report both
        // kinds.
        var root = StageBuilder.Build(stage, null);
        try
        {
            var data = StageToNative.Initialize(root);
            CheckExport(file, stage, root, data);
            // Stored even when CheckExport reported errors; what matters is that the export gave a
            // spawn list.
            SpawnCounts[name] = data.Spawns.Count;
        }
        finally
        {
            // In a finally block so that an export that throws does not leave the built stage
            // behind in the engine.
            EngineObject.Destroy(root.SceneObject);
        }
    }

    void CheckSingleMarkers(string file, StageFile stage)
    {
        foreach (var (cell, what) in new[]
        {
            (StageCell.Door, "exit door"),
            (StageCell.PlayerSpawn, "player spawn"),
            (StageCell.PlayerFirstSpawn, "first player spawn"),
        })
        {
            var rows = CellRows(stage, cell).ToList();
            // A missing marker has no row to point at, so the grid's own line is used. Surplus
            // markers give one message at the second: doors in rows 2, 5 and 9 are reported once,
            // at row 5.
            if (rows.Count == 0)
                Error(file, stage.GridLine, "no " + what + " (exactly one is needed)");
            else if (rows.Count > 1)
                Error(file, stage.LineOfRow(rows[1]), "a second " + what + " (exactly one is needed)");
        }
    }

    /// <summary>
    /// Yields a row once per matching cell, not once per row, so two doors side by side in one row
    /// still count as two.
    /// </summary>
    static IEnumerable<int> CellRows(StageFile stage, StageCell cell)
    {
        for (int r = 0; r < stage.Rows; r++)
        {
            for (int c = 0; c < stage.Columns; c++)
            {
                if (stage.Cells[r, c] == cell)
                    yield return r;
            }
        }
    }

    void CheckCrateIds(string file, StageFile stage)
    {
        var seen = new HashSet<int>();
        foreach (var crate in stage.Crates)
        {
            // Add returns false for an id already seen, so the later crate is the one reported. A
            // crate without a line of its own (0 or less) falls back to the line of its grid row.
            if (!seen.Add(crate.Id))
                Error(file, crate.Line > 0 ? crate.Line : stage.LineOfRow(crate.Row), "booster crate id " + crate.Id.ToString(CultureInfo.InvariantCulture) + " is used twice");
        }
    }

    void CheckTrapLinks(string file, StageFile stage)
    {
        // a plate links turrets by id: of two turrets with one id only the first would ever fire
        var turrets = new HashSet<int>();
        // All turret ids are gathered before any plate is looked at, so a plate may link any
        // turret whatever their order.
        foreach (var turret in stage.Turrets)
        {
            if (!turrets.Add(turret.Id))
                Error(file, turret.Line > 0 ? turret.Line : stage.LineOfRow(turret.Row), "turret id " + turret.Id.ToString(CultureInfo.InvariantCulture) + " is used twice");
        }
        foreach (var plate in stage.Plates)
        {
            foreach (int id in plate.Turrets)
            {
                if (!turrets.Contains(id))
                    Error(file, plate.Line > 0 ? plate.Line : stage.LineOfRow(plate.Row), "trigger plate links turret " + id.ToString(CultureInfo.InvariantCulture) + ", which the stage does not have");
            }
        }
    }

    void CheckExport(string file, StageFile stage, StageRoot root, CDStageData data)
    {
        var nav = data.Navmesh;
        if (nav.Triangles.Count == 0)
        {
            // Stops here because without triangles every marker below would also be reported as
            // off the walkable area.
            Error(file, stage.GridLine, "the stage has no walkable area");
            return;
        }
        foreach (var v in nav.Vertices)
        {
            // The Y of these flat vectors holds world z, which is why it goes to LineOfZ. The
            // message spells out the range, so it has to change along with StageFile.MaxWalkableX.
            if (MathF.Abs(v.X) > StageFile.MaxWalkableX + Epsilon)
                Error(file, LineOfZ(stage, v.Y), string.Format(CultureInfo.InvariantCulture, "walkable vertex at x {0:0.##} lies outside x -6..6", v.X));
        }

        foreach (var (a, b, line) in UnlinkedSharedEdges(stage, nav))
            Error(file, line, string.Format(CultureInfo.InvariantCulture, "walkable edge ({0:0.##}, {1:0.##})-({2:0.##}, {3:0.##}) is shared but not linked (winding)", a.X, a.Y, b.X, b.Y));

        // the player's markers export their position relative to their parent: it must be the stage's
        foreach (var (marker, what) in new (Component?, string)[] { (root.playerSpawn, "player spawn"), (root.playerFirstSpawn, "first player spawn") })
        {
            // Local and world position agree only while the parents add no offset, so any distance
            // between them beyond the slack shows one.
            if (marker != null && Vector3.Distance(marker.Transform.LocalPosition, marker.Transform.Position) > Epsilon)
                Error(file, LineOfZ(stage, marker.Transform.Position.Z), what + " sits under an offset parent: it would export its local position");
        }

        // The search starts from both player spawns together, so a marker that can be reached from
        // either one passes.
        var starts = new List<int>();
        starts.AddRange(TrianglesAt(nav, data.PlayerSpawn));
        starts.AddRange(TrianglesAt(nav, data.PlayerFirstSpawn));
        var reached = Reach(nav, starts);
        var markers = new List<(string What, CDVec2 At)>
        {
            ("player spawn", data.PlayerSpawn),
            ("first player spawn", data.PlayerFirstSpawn),
        };
        if (data.Door != null)
            markers.Add(("exit door", data.Door.Position));
        foreach (var crate in data.BoosterCrates)
            markers.Add(("booster crate " + crate.Id.ToString(CultureInfo.InvariantCulture), crate.Position));
        foreach (var spawn in data.Spawns)
            markers.Add(("enemy spawn", spawn.Position));
        // Plates are placed from their grid cell in the parsed stage, while the markers above come
        // from the exported data.
        foreach (var plate in stage.Plates)
            markers.Add(("trigger plate", Cell(stage, plate.Row, plate.Column)));
        foreach (var (what, at) in markers)
        {
            // A point on a shared edge lies in several triangles, and one reached triangle among
            // them is enough. With no start triangle the reach test is skipped, since it would
            // fail for every marker; the spawns themselves are then reported as off the area.
            var under = TrianglesAt(nav, at).ToList();
            int line = LineOfZ(stage, at.Y);
            string where = string.Format(CultureInfo.InvariantCulture, " at ({0:0.##}, {1:0.##})", at.X, at.Y);
            if (under.Count == 0)
                Error(file, line, what + where + " is off the walkable area");
            else if (!under.Any(reached.Contains) && starts.Count > 0)
                Error(file, line, what + where + " cannot be reached from the player spawns");
        }
    }

    static CDVec2 Cell(StageFile stage, int row, int column) => new() { X = stage.CellX(column), Y = stage.CellZ(row) };

    /// <summary>The line of the grid row that holds world z.</summary>
    static int LineOfZ(StageFile stage, float z)
    {
        // Row 0 lies at the highest z and the grid is centred on z 0. With 20 rows, z 9.5 gives
        // floor(0.5) = row 0 and z -9.5 gives row 19; z -10 gives 20, which is clamped to 19.
        int row = (int)MathF.Floor(stage.Rows / 2f - z);
        return stage.LineOfRow(Math.Clamp(row, 0, Math.Max(0, stage.Rows - 1)));
    }

    static IEnumerable<int> TrianglesAt(CDNavMesh nav, CDVec2 p)
    {
        for (int t = 0; t < nav.Triangles.Count; t++)
        {
            var idx = nav.Triangles[t].VertexIndex;
            if (Inside(nav.Vertices[idx[0]], nav.Vertices[idx[1]], nav.Vertices[idx[2]], p))
                yield return t;
        }
    }

    static bool Inside(CDVec2 a, CDVec2 b, CDVec2 c, CDVec2 p)
    {
        // Twice the signed area of u, v and p: the sign tells on which side of the edge p lies.
        float Cross(CDVec2 u, CDVec2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float d1 = Cross(a, b), d2 = Cross(b, c), d3 = Cross(c, a);
        bool negative = d1 < -Epsilon || d2 < -Epsilon || d3 < -Epsilon;
        bool positive = d1 > Epsilon || d2 > Epsilon || d3 > Epsilon;
        // Only mixed signs mean outside, so either winding works and points on an edge count as
        // inside. For (0,0), (1,0), (0,1) the point (0.25,0.25) gives 0.25, 0.5, 0.25 and is
        // inside; (1,1) gives 1, -1, 1 and is outside.
        return !(negative && positive);
    }

    /// <summary>
    /// Walks the neighbour links breadth first and returns every triangle met, the starts included.
    /// </summary>
    static HashSet<int> Reach(CDNavMesh nav, IEnumerable<int> starts)
    {
        var seen = new HashSet<int>();
        var queue = new Queue<int>();
        foreach (int s in starts)
        {
            if (seen.Add(s))
                queue.Enqueue(s);
        }
        while (queue.Count > 0)
        {
            foreach (int n in nav.Triangles[queue.Dequeue()].NeighbourIndex)
            {
                // A negative index marks a border edge. Adding to seen on entry to the queue keeps
                // a triangle from being queued twice, which ends the walk on loops.
                if (n >= 0 && seen.Add(n))
                    queue.Enqueue(n);
            }
        }
        return seen;
    }

    /// <summary>Edges that two triangles share (by vertex) but that stayed borders on both sides.</summary>
    static IEnumerable<(CDVec2 A, CDVec2 B, int Line)> UnlinkedSharedEdges(StageFile stage, CDNavMesh nav)
    {
        var owners = new Dictionary<(int, int), List<(int Tri, int Edge)>>();
        for (int t = 0; t < nav.Triangles.Count; t++)
        {
            var idx = nav.Triangles[t].VertexIndex;
            for (int k = 0; k < 3; k++)
            {
                int a = idx[k], b = idx[(k + 1) % 3];
                // The smaller index goes first so that an edge run as 4-7 by one triangle and 7-4
                // by another gets one key. Edges match by vertex index, not by position.
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (!owners.TryGetValue(key, out var list))
                    owners[key] = list = new List<(int, int)>();
                list.Add((t, k));
            }
        }
        foreach (var ((a, b), list) in owners)
        {
            if (list.Count < 2)
                continue;
            // Edge k runs from corner k to the next one, and NeighbourIndex is read in that same
            // order. An edge is reported only when at least two of its owners have no neighbour
            // there.
            int unlinked = list.Count(o => nav.Triangles[o.Tri].NeighbourIndex[o.Edge] < 0);
            if (unlinked >= 2)
            {
                var va = nav.Vertices[a];
                var vb = nav.Vertices[b];
                yield return (va, vb, LineOfZ(stage, (va.Y + vb.Y) / 2f));
            }
        }
    }

    /// <summary>Checks the stage list: each name needs its stage file.</summary>
    public void CheckStageList(string file, string text, ISet<string> stageFiles)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string name = lines[i].Trim();
            // Blank lines are skipped but still counted, so the reported number matches the file.
            if (name.Length > 0 && !stageFiles.Contains(name))
                Error(file, i + 1, "stage '" + name + "' has no stage file");
        }
    }

    /// <summary>
    /// Checks the stages a chapter names: each needs its stage file and enough spawn points for its
    /// enemies; enemies in a chapter's first stage are a warning, since a boot stage spawns none.
    /// </summary>
    public void CheckChapter(IEnumerable<ChapterStage> stages, ISet<string> stageFiles)
    {
        foreach (var s in stages)
        {
            if (!stageFiles.Contains(s.Name))
            {
                Error(s.File, s.Line, "stage '" + s.Name + "' has no stage file");
                continue;
            }
            // Equal numbers pass: 8 enemies on 8 points are fine, 9 are an error. A stage without
            // a count did not build, and its own finding covers that.
            if (SpawnCounts.TryGetValue(s.Name, out int spawns) && s.Enemies > spawns)
            {
                Error(s.File, s.Line, string.Format(CultureInfo.InvariantCulture,
                    "stage '{0}' gets {1} enemies but has {2} spawn points", s.Name, s.Enemies, spawns));
            }
            // Tested apart from the count above, so one stage can get both the error and this
            // warning.
            if (s.FirstOfChapter && s.Enemies > 0)
                Warn(s.File, s.Line, "stage '" + s.Name + "' opens its chapter: as the boot stage its enemies never appear");
        }
    }
}
