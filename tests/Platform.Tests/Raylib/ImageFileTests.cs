/*
 * Checks that ImageFiles.Inspect reports a picture's width, height and number of distinct colours,
 * and gives null for a file it cannot read. The pictures are written by WritePng into a temporary
 * folder of each test, so writing and reading are checked together.
 */
using QM.Platform;

namespace QM.Platform.Tests.Raylib;

[Collection(ProcessState.Collection)]
public class ImageFileTests
{
    [Fact]
    public void Distinct_colours_tell_a_blank_picture_from_a_drawn_one()
    {
        using var dir = new TempDir();
        var blank = Path.Combine(dir.Path, "blank.png");
        var drawn = Path.Combine(dir.Path, "drawn.png");
        var pixels = new byte[8 * 4 * 4];
        // Four bytes make a pixel; each gets the same first byte and full alpha, so the blank
        // picture has one colour.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 20; pixels[i + 3] = 255; }
        Assert.True(ImageFiles.WritePng(blank, 8, 4, pixels));
        // Pixels 5 and 9 each change in a different channel, which makes three colours with the
        // background.
        pixels[4 * 5 + 1] = 200;
        pixels[4 * 9 + 2] = 99;
        Assert.True(ImageFiles.WritePng(drawn, 8, 4, pixels));

        Assert.Equal((8, 4, 1), ImageFiles.Inspect(blank));
        Assert.Equal((8, 4, 3), ImageFiles.Inspect(drawn));
    }

    [Fact]
    public void Missing_or_broken_files_give_nothing()
    {
        using var dir = new TempDir();
        var junk = Path.Combine(dir.Path, "junk.png");
        File.WriteAllText(junk, "not a picture");
        Assert.Null(ImageFiles.Inspect(junk));
        Assert.Null(ImageFiles.Inspect(Path.Combine(dir.Path, "absent.png")));
    }
}
