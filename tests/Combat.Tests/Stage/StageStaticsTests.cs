/*
 * Checks how a stage grid turns into static geometry. The first test counts how often the
 * rectangles from StageBuilder.Blocks cover each cell; the second builds a whole stage and reads
 * its merged meshes from the children of "Static", whose order is the draw order. The wall mesh's
 * size ties the two together, as it must hold one cube per wall block.
 */
using QM.Platform;

namespace Quillmarsh.Tests.Stage;

[Collection(ProcessState.Collection)]
public sealed class StageStaticsTests
{
    const string Walled = """
        z-range: -5 5
        grid:
        ###D###
        #..o..#
        #.~~P.#
        ##.t.##
        #.#.#.#
        #######
        """;

    const string Columns = """
        z-range: -5 5
        grid:
        #.#.#
        #.#.#
        #####
        """;

    public static TheoryData<string> Grids => new() { Walled, Columns };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Blocks_cover_each_chosen_cell_exactly_once_and_nothing_else(string grid)
    {
        var stage = StageFile.Parse("blocks", grid);
        // Each grid is tried with two choices of cells: the walls, and everything that is neither
        // wall nor lake.
        foreach (Func<StageCell, bool> include in new Func<StageCell, bool>[] { c => c == StageCell.Wall, c => c != StageCell.Wall && c != StageCell.Lake })
        {
            var covered = new int[stage.Rows, stage.Columns];
            foreach (var (r0, c0, r1, c1) in StageBuilder.Blocks(stage, include))
            {
                Assert.True(r0 <= r1 && c0 <= c1);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                        covered[r, c]++;
            }
            // The corners are inclusive, so a 0 where 1 is expected means a gap, and a 2 means
            // that two blocks overlap.
            for (int r = 0; r < stage.Rows; r++)
                for (int c = 0; c < stage.Columns; c++)
                    Assert.Equal(include(stage.Cells[r, c]) ? 1 : 0, covered[r, c]);
        }
    }

    [Fact]
    public void Walls_are_one_box_per_block_and_the_covered_pieces_are_drawn_after_what_covers_them()
    {
        using var w = new CombatWorld();
        var stage = StageFile.Parse("walled", Walled);
        var root = StageBuilder.Build(stage, null);
        var merged = root.Transform.Find("Static")!.Children.Select(t => t.SceneObject).ToList();
        int At(string material) => merged.FindIndex(o => o.Name == "<" + material + "> Combined Mesh");
        var walls = merged[At("stage wall")].GetComponent<MeshFilter>()!.Mesh!;
        // One cube for each wall cell, instead of each block, would give more vertices wherever a
        // block spans several cells.
        Assert.Equal(StageBuilder.Blocks(stage, c => c == StageCell.Wall).Count * MeshFactory.Cube().Vertices.Length, walls.Vertices.Length);
        // the merged meshes are drawn in this order: the grout and the ground around come after the tiles
        int lastTile = new[] { "stage floor", "stage floor alt", "stage floor trim", "stage floor lane" }.Max(At);
        Assert.True(At("stage wall cap") < At("stage wall"));
        Assert.True(lastTile < At("stage floor grout"));
        Assert.Equal(merged.Count - 1, At("stage surround"));
    }
}
