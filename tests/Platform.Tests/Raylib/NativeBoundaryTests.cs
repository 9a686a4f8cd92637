using System.Text.RegularExpressions;
using QM.Platform.Tests.Architecture;

namespace QM.Platform.Tests.Raylib;

/// <summary>The native window, GPU and sound library is called from one folder of the platform only.</summary>
public class NativeBoundaryTests
{
    // spelt in two halves so that this file does not mention the library itself
    const string Library = "Ray" + "lib";
    static readonly string NativeFolder = Path.Combine("platform", Library);
    static readonly Regex Mention = new(Library + @"_cs|\b" + Library + @"\.", RegexOptions.CultureInvariant);

    [Fact]
    public void Only_the_native_folder_of_the_platform_calls_the_native_library()
    {
        var root = RepositoryFiles.Root();
        var sources = RepositoryFiles.Find(root, "*.cs").ToList();
        Assert.Contains(sources, f => f.StartsWith(NativeFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        var outside = sources
            .Where(f => !f.StartsWith(NativeFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Mention.IsMatch(File.ReadAllText(Path.Combine(root, f))))
            .ToList();
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData("using " + Library + "_cs;", true)]
    [InlineData("var w = " + Library + ".GetScreenWidth();", true)]
    [InlineData("static " + Library + "_cs.Color C(Color c)", true)]
    [InlineData("the native library draws it", false)]
    [InlineData("NotRay" + "lib.Call()", false)]
    public void A_mention_is_a_namespace_or_a_call(string line, bool mentions) => Assert.Equal(mentions, Mention.IsMatch(line));
}
