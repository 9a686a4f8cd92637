using System.Runtime.InteropServices;
using Raylib_cs;

namespace QM.Platform;

/// <summary>
/// Mouse button presses and releases in the order they happened. Raylib keeps only each button's
/// state, read once a frame, so a press and release between two frames (a quick touchpad tap, a
/// synthetic click) leaves no trace. Its window layer hears every event, though: this class puts a
/// handler of its own in front of Raylib's (which it then calls, so Raylib's state stays right) and
/// queues what it hears. The window layer is built into the Raylib library without exported names;
/// its functions are found through the library file's symbol table (<see cref="LibrarySymbols"/>),
/// each address checked against the loaded code before it is called. Where any step fails, <see cref="TryInstall"/> says so and the caller polls the states.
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
        IntPtr handle = IntPtr.Zero;
        try
        {
            string? path = LoadedLibraryPath();
            if (path == null) return Fail("the Raylib library is not among the loaded files");
            if (!NativeLibrary.TryLoad(path, out handle) || !NativeLibrary.TryGetExport(handle, "GetKeyPressed", out var exported))
                return Fail("the Raylib library's exports cannot be read");
            var found = LibrarySymbols.Locate(path, "GetKeyPressed", exported, ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], out var why);
            if (found == null) return Fail(why);
            var current = (delegate* unmanaged<IntPtr>)found[0];
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)found[1];
            var window = current();
            if (window == IntPtr.Zero) return Fail("no current window");
            previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail(e.Message);
        }
        finally
        {
            // the library stays loaded for Raylib's own reference: this look-up's reference is not kept
            if (handle != IntPtr.Zero) NativeLibrary.Free(handle);
        }
    }

    /// <summary>
    /// Forgets the handler when its window closes: a window opened later has Raylib's handler
    /// again, so <see cref="TryInstall"/> must put this one in front of it anew, and the events of
    /// the closed window are not played into the next.
    /// </summary>
    public static void Release()
    {
        Installed = false;
        previous = null;
        lock (gate) events.Clear();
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
}
