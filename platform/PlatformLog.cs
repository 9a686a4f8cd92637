namespace QM.Platform;

public enum PlatformLogLevel { Error = 0, Warn = 1, Info = 2 }

/// <summary>
/// The platform layer's own log hook. The engine layer routes it into the application logger;
/// until then lines go to standard error.
/// </summary>
public static class PlatformLog
{
    static readonly object gate = new();
    static Action<PlatformLogLevel, string>? sink;

    /// <summary>Where lines go; null restores the standard-error default.</summary>
    public static Action<PlatformLogLevel, string>? Sink
    {
        get { lock (gate) return sink; }
        set { lock (gate) sink = value; }
    }

    public static void Info(string message) => Write(PlatformLogLevel.Info, message);
    public static void Warn(string message) => Write(PlatformLogLevel.Warn, message);
    public static void Error(string message) => Write(PlatformLogLevel.Error, message);

    public static void Write(PlatformLogLevel level, string message)
    {
        Action<PlatformLogLevel, string>? target;
        lock (gate) target = sink;
        if (target != null)
        {
            try { target(level, message); return; }
            catch (Exception e) { Console.Error.WriteLine("[Error] log sink failed: " + e.Message); }
        }
        Console.Error.WriteLine("[" + level + "] " + message);
    }

    /// <summary>Back to the default sink (for tests).</summary>
    public static void Reset() => Sink = null;
}
