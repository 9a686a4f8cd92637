/*
 * Checks that the chapter pictures are complete and can be told apart. The first test boots the
 * engine and loads each chapter's sprite through the asset key the screens use. The second draws
 * the emblems directly and compares their pixels pair by pair, so it needs no boot.
 */
using QM.Client;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit.Art;

namespace QM.Meta.Tests;

/// <summary>The chapter pictures: one per named chapter, each a distinct, readable drawing.</summary>
[Collection(ProcessState.Collection)]
public sealed class ChapterIconTests : ScreenFixture
{
    /// <summary>
    /// A chapter added to ChapterIcons.Emblems must be added here too, since the two sets are
    /// compared for equality.
    /// </summary>
    static readonly string[] Chapters = { "bunker", "lab", "vault", "main4", "main5", "main6", "main7", "main8", "main9", "main10", "main11", "main12" };

    [Fact]
    public void Every_named_chapter_has_a_sprite_under_its_key()
    {
        Boot();
        Step();
        // Taken after the boot, so misses during start-up do not count and only the lookups below
        // can raise it.
        int misses = Engine.Assets.MissCount;
        foreach (var id in Chapters)
        {
            var sprite = AssetController.LoadAssetSync<Sprite>(ChapterInfoView.ChapterIdToIconAssetKey(id));
            Assert.NotNull(sprite);
            Assert.Equal(IconArt.IconSize, sprite!.Width);
        }
        Assert.Equal(misses, Engine.Assets.MissCount);
        Assert.Equal(Chapters.Order(), ChapterIcons.Emblems.Keys.Order());
    }

    [Fact]
    public void Each_emblem_covers_a_fair_share_of_its_frame_and_no_two_look_alike()
    {
        var pictures = new List<byte[]>();
        foreach (var (id, emblem) in ChapterIcons.Emblems)
        {
            // drawn at the size the screens show it smallest
            var small = new IconPainter(64);
            small.Fill(emblem);
            // An emblem covering less than 8 percent or more than 60 percent of the small frame
            // fails.
            Assert.InRange(small.Coverage, 0.08f, 0.6f);
            pictures.Add(ChapterIcons.Draw(emblem).ToTexture(id).Pixels);
        }
        // Starting b after a visits each pair once: twelve emblems give 66 comparisons.
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                // The loop looks at the fourth byte of each four-byte pixel. A pixel counts only
                // when that byte differs by more than 64, so slight edge differences do not make
                // two emblems distinct.
                int differing = 0;
                for (int i = 3; i < pictures[a].Length; i += 4)
                    if (Math.Abs(pictures[a][i] - pictures[b][i]) > 64) differing++;
                Assert.True(differing > 400, $"emblems {a} and {b} differ in only {differing} pixels");
            }
    }
}
