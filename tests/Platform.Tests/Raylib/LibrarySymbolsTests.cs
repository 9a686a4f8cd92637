/*
 * Checks that LibrarySymbols.Locate finds functions in a native library from its file and the
 * loaded address of one known export, the anchor. One test gives it a matching file and anchor,
 * the others a wrong anchor or a damaged file, where null is the only accepted answer. A wrong
 * address would be called as code, so no result is better than a doubtful one.
 */
using System.Runtime.InteropServices;

namespace QM.Platform.Tests.Raylib;

/// <summary>Unexported functions of the loaded native library are found, and a wrong address is never handed out.</summary>
public class LibrarySymbolsTests
{
    static readonly string[] Window = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    static string LibraryFile()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // A missing library fails the tests instead of skipping them, with the path in the
        // message.
        Assert.True(File.Exists(path), "the native library is copied beside the tests: " + path);
        return path;
    }

    [Fact]
    public void The_loaded_library_gives_checked_addresses_of_its_window_functions()
    {
        var path = LibraryFile();
        var handle = NativeLibrary.Load(path);
        try
        {
            // The export's address in this process ties the file's contents to where the library
            // was loaded.
            var anchor = NativeLibrary.GetExport(handle, "GetKeyPressed");
            var found = LibrarySymbols.Locate(path, "GetKeyPressed", anchor, Window, out var why);
            Assert.True(found != null, why);
            Assert.Equal(2, found.Length);
            Assert.NotEqual(found[0], found[1]);
        }
        finally { NativeLibrary.Free(handle); }
    }

    [Fact]
    public void A_wrong_anchor_gives_no_addresses_rather_than_wrong_ones()
    {
        var path = LibraryFile();
        var handle = NativeLibrary.Load(path);
        try
        {
            // another export's address taken for the anchor's shifts every address off its function
            var other = NativeLibrary.GetExport(handle, "InitWindow");
            Assert.Null(LibrarySymbols.Locate(path, "GetKeyPressed", other, Window, out var why));
            Assert.NotEmpty(why);
            // an anchor outside any code
            Assert.Null(LibrarySymbols.Locate(path, "GetKeyPressed", (IntPtr)0x1000, Window, out _));
        }
        finally { NativeLibrary.Free(handle); }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("sections far off")]
    public void A_foreign_or_damaged_file_gives_no_addresses(string kind)
    {
        var real = File.ReadAllBytes(LibraryFile());
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "not a library at all, just words"u8.ToArray(),
            "truncated" => real[..4096],
            _ => Damaged(real),
        };
        // The random name keeps runs that share the temporary folder from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), "qm-symbols-" + Guid.NewGuid().ToString("N") + ".so");
        File.WriteAllBytes(path, bytes);
        try { Assert.Null(LibrarySymbols.Locate(path, "GetKeyPressed", (IntPtr)0x1000, Window, out _)); }
        finally { File.Delete(path); }
    }

    static byte[] Damaged(byte[] real)
    {
        var copy = (byte[])real.Clone();
        // the section table said to start far past the end of the file
        BitConverter.GetBytes(long.MaxValue / 2).CopyTo(copy, 0x28);
        return copy;
    }
}
