using System.Globalization;

namespace QM.Platform;

/// <summary>Command-line options every host understands.</summary>
public sealed class HostOptions
{
    /// <summary><c>--help</c> (or <c>-h</c>): print the usage and exit 0.</summary>
    public bool Help { get; set; }
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting; 0 runs until quit.</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? CheckScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Quillmarsh";
    /// <summary>Arguments this parser did not know, for the program to read.</summary>
    public List<string> Rest { get; } = new();

    /// <summary>Parses the options; on a bad value returns null and sets <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // a path option followed by another option has no path: "--data-dir --headless" is an error, not a folder
            string? NextPath()
            {
                if (i + 1 < args.Count && args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return Next();
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!TryInt(Next(), 0, out var f)) { error = "--frames needs a whole number >= 0"; return null; }
                    o.Frames = f; break;
                case "--screenshot":
                    o.ScreenshotPath = NextPath();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a path"; return null; }
                    break;
                case "--check-screenshot":
                    o.CheckScreenshotPath = NextPath();
                    if (string.IsNullOrWhiteSpace(o.CheckScreenshotPath)) { error = "--check-screenshot needs a path"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = NextPath();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a path"; return null; }
                    break;
                case "--width":
                    if (!TryInt(Next(), 64, out var w)) { error = "--width needs a number >= 64"; return null; }
                    o.Width = w; break;
                case "--height":
                    if (!TryInt(Next(), 64, out var h)) { error = "--height needs a number >= 64"; return null; }
                    o.Height = h; break;
                default: o.Rest.Add(a); break;
            }
        }
        if (o.ScreenshotPath != null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        if (o.ScreenshotPath != null && o.Frames == 0) o.Frames = 60;
        return o;
    }

    static bool TryInt(string? s, int min, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min;
}
