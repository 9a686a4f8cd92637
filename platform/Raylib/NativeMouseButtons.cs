using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QM.Platform;

/// <summary>
/// Mouse button presses and releases in the order they happened. Raylib keeps only each button's
/// state, read once a frame, so a press and release between two frames (a quick touchpad tap, a
/// synthetic click) leaves no trace. Its window layer hears every event, though: this class puts a
/// handler of its own in front of Raylib's (which it then calls, so Raylib's state stays right) and
/// queues what it hears. The window layer is built into the Raylib library without exported names;
/// its functions are found through the library file's symbol table, checked against an exported
/// function. Where any step fails, <see cref="TryInstall"/> says so and the caller polls the states.
/// </summary>
static unsafe class NativeMouseButtons
{
    static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    static readonly object gate = new();
    static readonly List<(int Button, bool Down)> events = new();

    /// <summary>Whether the handler is in place (after a successful <see cref="TryInstall"/>).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the handler in place for the current window; false (the reason logged once) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            string? path = LoadedLibraryPath();
            if (path == null) return Fail("the Raylib library is not among the loaded files");
            var symbols = LocalSymbols(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "GetKeyPressed");
            if (symbols.Count != 3) return Fail("the Raylib library carries no symbol table for its window layer");
            if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "GetKeyPressed", out var exported))
                return Fail("the Raylib library's exports cannot be read");
            // the exported function fixes where the file's addresses lie in memory
            long bias = (long)exported - (long)symbols["GetKeyPressed"];
            var current = (delegate* unmanaged<IntPtr>)(IntPtr)(bias + (long)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var window = current();
            if (window == IntPtr.Zero) return Fail("no current window");
            previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or DllNotFoundException)
        {
            return Fail(e.Message);
        }
    }

    static bool Fail(string why)
    {
        PlatformLog.Info("Mouse buttons are read as states once a frame (" + why + "): a click shorter than a frame may be missed");
        return false;
    }

    /// <summary>The events heard since the last call, in order.</summary>
    public static void Drain(List<(int Button, bool Down)> into)
    {
        lock (gate)
        {
            into.AddRange(events);
            events.Clear();
        }
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // press 1, release 0; a repeat, should the window layer ever send one, is no new event
        if (action is 0 or 1)
            lock (gate) events.Add((button, action == 1));
        if (previous != null) previous(window, button, action, mods);
    }

    static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>The values of the named symbols in the ELF file's symbol table (.symtab); missing ones are left out.</summary>
    static Dictionary<string, ulong> LocalSymbols(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // a 64-bit little-endian ELF file only
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1) return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long at = offset; at + entsize <= offset + size && entsize >= 24; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                int nameAt = (int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (!wanted.Contains(name) || found.ContainsKey(name)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
