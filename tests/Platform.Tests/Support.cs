/*
 * Supplies helpers for the tests: a component that journals its lifecycle callbacks, a temporary
 * directory removed on disposal, and a component holding a dialog title.
 */
using QM.Platform;

namespace QM.Platform.Tests;

/// <summary>A component that writes every callback into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Tag = "";
    public bool RecordFixed = true;
    public Action<Recorder>? OnFrameAction;

    /// <summary>
    /// Without a journal the entry is dropped, so assign one before the first callback that a test
    /// wants to see.
    /// </summary>
    void Note(string what) => Journal?.Add(Tag + ":" + what);
    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStarted() => Note("Started");
    protected override void OnFixedStep() { if (RecordFixed) Note("Fixed"); }
    /// <summary>
    /// The note comes first, so entries caused by the action follow "Frame" in the journal.
    /// </summary>
    protected override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("Late");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnAppQuit() => Note("Quit");
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-platform-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Errors while deleting are swallowed, so a failed cleanup cannot fail a test or hide its real
    /// result.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}

/// <summary>The root component of a dialog template, with its title.</summary>
sealed class DialogRoot : Component { public string Title = ""; }
