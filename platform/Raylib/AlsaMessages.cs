using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>
/// The ALSA library prints its search for a sound card straight to standard error, some forty lines
/// on a machine without one, which a player reads as a failure. While the audio device opens, its
/// messages are caught here instead and reported as one line of our own log.
/// </summary>
static unsafe class AlsaMessages
{
    const string Library = "libasound.so.2";

    static int count;
    static string? first;
    static bool installed;

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // the library's handler type is variadic; the arguments after the format are never read here
    [UnmanagedCallersOnly]
    static void Handler(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        count++;
        if (first == null)
        {
            first = Marshal.PtrToStringUTF8(function) ?? "?";
        }
    }

    /// <summary>Catches the library's messages from now on; nothing happens where the library is missing.</summary>
    public static void Catch()
    {
        if (installed) return;
        try
        {
            SetHandler(&Handler);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no ALSA on this machine: it prints nothing either
        }
    }

    /// <summary>One information line for the messages caught since the last report, if any.</summary>
    public static void Report()
    {
        if (count == 0) return;
        PlatformLog.Info("Sound: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " messages of the ALSA library while it opened the output were held back (the first from " + first + ")");
        count = 0;
        first = null;
    }
}
