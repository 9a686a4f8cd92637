using System.Runtime.CompilerServices;
using QM.Data.Protocol;
using QM.Platform;

namespace QM.Runtime;

public enum ConsoleLevel { Error = 0, Warning = 1, Info = 2 }

/// <summary>
/// The engine console: every line of the engine-side log, of the engine-free log (through its sink) and
/// of the platform layer ends here. Lines go to standard error unless a writer is installed (tests
/// collect them). Accepts lines from any thread.
/// </summary>
public static class EngineConsole
{
    static readonly object gate = new();
    static Action<ConsoleLevel, string>? writer;

    /// <summary>Where lines go; null restores standard error.</summary>
    public static Action<ConsoleLevel, string>? Writer
    {
        get { lock (gate) return writer; }
        set { lock (gate) writer = value; }
    }

    /// <summary>Whether info lines carry the stack of their caller.</summary>
    public static bool InfoStackTrace { get; set; }

    public static void Write(ConsoleLevel level, string message)
    {
        string text = message;
        if (level == ConsoleLevel.Info && InfoStackTrace)
            text += Environment.NewLine + new System.Diagnostics.StackTrace(2, true);
        Action<ConsoleLevel, string>? target;
        lock (gate) target = writer;
        if (target != null)
        {
            try { target(level, text); return; }
            catch (Exception e) { TryStderr("[Error] console writer failed: " + e.Message); }
        }
        TryStderr("[" + level + "] " + text);
    }

    static void TryStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }
}

/// <summary>
/// The engine-side log: the static logging interface of the engine-side code, and the sink through
/// which the engine-free <see cref="QMLog"/> reaches the engine console.
/// </summary>
public sealed class Log : IQMLogSink
{
    static readonly HashSet<string> nyiMemory = new();
    static readonly object nyiGate = new();

    public static void L(string message) => EngineConsole.Write(ConsoleLevel.Info, message);
    public static void W(string message) => EngineConsole.Write(ConsoleLevel.Warning, message);
    public static void E(string message) => EngineConsole.Write(ConsoleLevel.Error, message);

    /// <summary>An info line without stack trace, whatever the console's setting.</summary>
    public static void LNT(string message)
    {
        bool before = EngineConsole.InfoStackTrace;
        EngineConsole.InfoStackTrace = false;
        try { L(message); }
        finally { EngineConsole.InfoStackTrace = before; }
    }

    /// <summary>The not-yet-implemented notice, once per calling source line.</summary>
    public static void NYI(string message = "",
        [CallerFilePath] string file = "",
        [CallerLineNumber] int line = 0,
        [CallerMemberName] string member = "")
    {
        string key = Path.GetFileName(file) + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (nyiGate)
            if (!nyiMemory.Add(key)) return;
        L("[NYI] " + message + "(" + member + " at " + key + ")");
    }

    public void LogMessage(LogEntry entry)
    {
        switch (entry.Level)
        {
            case DebugLogLevel.Error: E(entry.Message); break;
            case DebugLogLevel.Warn: W(entry.Message); break;
            default: L(entry.Message); break;
        }
    }

    static bool nativeLogInstalled;

    /// <summary>
    /// Start-up hook run once before the first scene: adds the console sink to <see cref="QMLog"/> and
    /// routes the platform layer's lines to the same console.
    /// </summary>
    public static void InitNativeLog()
    {
        if (nativeLogInstalled) return;
        nativeLogInstalled = true;
        QMLog.AddSink(new Log());
        PlatformLog.Sink = (level, text) => EngineConsole.Write(level switch
        {
            PlatformLogLevel.Error => ConsoleLevel.Error,
            PlatformLogLevel.Warn => ConsoleLevel.Warning,
            _ => ConsoleLevel.Info,
        }, text);
    }

    internal static void Reset()
    {
        lock (nyiGate) nyiMemory.Clear();
        nativeLogInstalled = false;
        EngineConsole.Writer = null;
        EngineConsole.InfoStackTrace = false;
    }
}
