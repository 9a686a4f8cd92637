using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>
/// Turns the terminal's interrupt and the system's terminate signal into a normal quit, so that the
/// quit handlers run and the preferences are saved. The first signal asks the loop to quit at the end
/// of its frame; a second one, while the first is still waiting, ends the process the usual way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly Engine engine;
    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    QuitSignals(Engine engine) { this.engine = engine; }

    /// <summary>Listens for SIGINT and SIGTERM until disposed; without signal support nothing is hooked.</summary>
    public static QuitSignals Install(Engine engine)
    {
        var q = new QuitSignals(engine);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(signal, q.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                PlatformLog.Warn("Cannot listen for " + signal + ": " + e.Message);
            }
        }
        return q;
    }

    /// <summary>Handles one signal (called on the signal thread).</summary>
    public void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;   // the second one is not held back
        context.Cancel = true;
        PlatformLog.Info("Signal " + context.Signal + ": quitting after this frame");
        engine.Post(engine.RequestQuit);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
