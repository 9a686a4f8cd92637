using System.Globalization;
using QM.Runtime;

namespace QM.Server;

/// <summary>
/// One server's log: lines go to the sink given in the options (standard error by default), each
/// with a UTC time and a level. Per instance, so two servers in one process keep apart. Callers
/// never pass keys, passwords, hashes or tokens.
/// </summary>
public sealed class ServerLog
{
    private readonly Action<string> sink;
    private readonly object gate = new();

    public ServerLog(Action<string>? sink)
    {
        this.sink = sink ?? (line => Console.Error.WriteLine(line));
    }

    public void Info(string message) => Write("INFO", message);

    public void Warn(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    /// <summary>Longest message part of a line; the rest is cut (clients choose some of the texts logged).</summary>
    public const int MaxMessageLength = 1024;

    private void Write(string level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {OneLine(message)}");
        lock (gate)
            sink(line);
    }

    /// <summary>
    /// Every line and paragraph break escaped and the length bounded after escaping, so one call is one
    /// line whatever a client sent.
    /// </summary>
    private static string OneLine(string message) => LogText.OneLine(message, MaxMessageLength);
}
