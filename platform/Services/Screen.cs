namespace QM.Platform;

/// <summary>Static view of the screen.</summary>
public static class Screen
{
    static Engine E => Engine.RequireCurrent();
    public static int Width => E.ScreenWidth;
    public static int Height => E.ScreenHeight;
    public static float Dpi => E.ScreenDpi;
    /// <summary>The orientation of the screen as it is now (a square screen counts as portrait).</summary>
    public static ScreenOrientation Orientation => E.ScreenHeight >= E.ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
    /// <summary>The orientation asked for; setting it asks the host to turn the screen (see <see cref="Engine.RequestOrientation"/>).</summary>
    public static ScreenOrientation RequestedOrientation { get => E.RequestedOrientation; set => E.RequestOrientation(value); }
    /// <summary>The area free of notches and bars, in pixels from the bottom-left corner (y up): the UI's
    /// <see cref="UI.UiSystem.SafeArea"/>, which is the whole window unless code set another.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea
    {
        get
        {
            var r = UI.UiSystem.SafeAreaOf(E);
            return (r.X, r.Y, r.Width, r.Height);
        }
    }
}
