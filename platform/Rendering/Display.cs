using Raylib_cs;

namespace QM.Platform;

/// <summary>Settings of the window's presentation.</summary>
public static class Display
{
    /// <summary>Caps the window host's frame rate (0: as fast as it can draw). Without a window it does nothing.</summary>
    public static void SetTargetFrameRate(int framesPerSecond)
    {
        if (Raylib.IsWindowReady()) Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));
    }
}
