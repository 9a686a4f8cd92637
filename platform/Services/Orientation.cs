namespace QM.Platform;

/// <summary>The screen orientation code asks for; <see cref="Any"/> leaves the window as the user has it.</summary>
public enum ScreenOrientation { Any, Portrait, Landscape }

/// <summary>How a window host honours an orientation request: the same window turned on its side, made to fit the monitor.</summary>
public static class OrientationFit
{
    /// <summary>The smallest window the host allows, in the orientation (portrait unless landscape is asked for).</summary>
    public static (int Width, int Height) MinimumSize(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.Landscape ? (480, 270) : (270, 480);

    /// <summary>Whether a screen of this size already is in the orientation (a square one is both).</summary>
    public static bool Matches(ScreenOrientation orientation, int width, int height) => orientation switch
    {
        ScreenOrientation.Portrait => height >= width,
        ScreenOrientation.Landscape => width >= height,
        _ => true,
    };

    /// <summary>
    /// The window size that gives the orientation: width and height swapped, scaled down (keeping the
    /// aspect) to fit within <paramref name="maxWidth"/> x <paramref name="maxHeight"/> when those are
    /// above zero, and never below <see cref="MinimumSize"/>. Null when the window already fits the request.
    /// </summary>
    public static (int Width, int Height)? WindowSize(ScreenOrientation orientation, int width, int height, int maxWidth = 0, int maxHeight = 0)
    {
        if (width <= 0 || height <= 0 || Matches(orientation, width, height)) return null;
        double w = height, h = width;
        if (maxWidth > 0 && maxHeight > 0)
        {
            double scale = Math.Min(1, Math.Min(maxWidth / w, maxHeight / h));
            w *= scale;
            h *= scale;
        }
        var (minW, minH) = MinimumSize(orientation);
        return (Math.Max(minW, (int)Math.Round(w)), Math.Max(minH, (int)Math.Round(h)));
    }
}
