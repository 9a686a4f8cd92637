using System.Collections;
using System.Numerics;
using QM.Platform.UI;

namespace QM.Platform.Testing;

/// <summary>What the driver reads of a button.</summary>
public readonly record struct ButtonState(bool Active, bool Interactable, bool Pressed);

/// <summary>
/// Screenshots asked for by code (a scripted run); the window host takes them after the frame was drawn.
/// Headless runs have nothing to capture and drop the requests.
/// </summary>
public static class ScreenCapture
{
    static readonly object gate = new();
    static readonly List<(Engine Engine, string Path)> pending = new();

    public static void Request(Engine engine, string path)
    {
        lock (gate) pending.Add((engine, path));
    }

    /// <summary>Drops every request (for tests).</summary>
    public static void Reset()
    {
        lock (gate) pending.Clear();
    }

    /// <summary>The paths asked for on <paramref name="engine"/> since the last call (the host saves them).</summary>
    public static List<string> Take(Engine engine)
    {
        lock (gate)
        {
            var mine = pending.Where(p => p.Engine == engine).Select(p => p.Path).ToList();
            pending.RemoveAll(p => p.Engine == engine);
            return mine;
        }
    }
}

/// <summary>
/// Drives the UI the way a user would: it finds objects by path ("Canvas/Dialog/Ok"), reads labels
/// and buttons, and clicks or drags at a widget by queueing pointer events into the same input queue
/// the mouse feeds, so the event system treats them exactly like the mouse. Built over a host
/// (the headless one in tests) it also steps frames and time; built over a running engine (a scripted window run) it only queues
/// input, and the script waits frames itself (the <c>...Steps</c> routines yield once per frame).
/// </summary>
public sealed class UiDriver
{
    readonly Action<int, double>? step;

    public UiDriver(Host host) : this(host.Engine, (n, dt) => host.Step(n, dt)) { }

    /// <summary>A driver that only queues input (for a script running inside the window's loop).</summary>
    public UiDriver(Engine engine) : this(engine, null) { }

    UiDriver(Engine engine, Action<int, double>? step)
    {
        Engine = engine;
        this.step = step;
    }

    public Engine Engine { get; }
    public double FrameTime { get; set; } = Host.DefaultFrameTime;
    public bool CanStep => step != null;

    // ---- reading ------------------------------------------------------------------------------

    public SceneObject? Find(string path) => Engine.FindByPath(path);

    /// <summary>The text of the label at <paramref name="path"/> (or the first label below it); null when there is none.</summary>
    public string? ReadText(string path)
    {
        var so = Find(path);
        return so?.GetComponent<Label>()?.Text ?? so?.GetComponentInChildren<Label>(true)?.Text;
    }

    /// <summary>The text a user sees at <paramref name="path"/>: the label's text without the markup it understands.</summary>
    public string? ReadVisibleText(string path)
    {
        var so = Find(path);
        var label = so?.GetComponent<Label>() ?? so?.GetComponentInChildren<Label>(true);
        if (label == null) return null;
        return label.RichText ? RichText.Strip(label.Text) : label.Text;
    }

    public ButtonState? ReadButton(string path)
    {
        var b = Find(path)?.GetComponent<Button>();
        if (b == null) return null;
        return new ButtonState(b.SceneObject.ActiveInHierarchy && b.Enabled, b.IsInteractable(), b.IsPressed);
    }

    /// <summary>Centre of the object's rectangle on the screen (pixels, y down); null when it is not on a shown canvas.</summary>
    public Vector2? ScreenCenter(string path)
    {
        var rt = Find(path)?.GetComponent<RectTransform>();
        if (rt == null || !rt.SceneObject.ActiveInHierarchy) return null;
        var canvas = rt.Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled || canvas.IsHidden) return null;
        UiSystem.For(Engine).UpdateLayout();
        Span<Vector2> c = stackalloc Vector2[4];
        if (!rt.GetScreenCorners(c)) return null;
        return (c[0] + c[1] + c[2] + c[3]) / 4f;
    }

    // ---- input --------------------------------------------------------------------------------

    InputState Input => Engine.Input;

    /// <summary>Queues a press and release at a screen point (one frame's worth of events).</summary>
    public void QueueClick(Vector2 at, int button = 0)
    {
        Input.InjectPointerMove(at);
        Input.InjectButton(button, true, at);
        Input.InjectButton(button, false, at);
    }

    /// <summary>Clicks the centre of the widget at <paramref name="path"/>; with a host, the frame that handles it runs.
    /// False when the widget is not on screen.</summary>
    public bool Click(string path)
    {
        var at = ScreenCenter(path);
        if (at == null) { PlatformLog.Warn("Driver: nothing to click at " + path); return false; }
        QueueClick(at.Value);
        step?.Invoke(1, FrameTime);
        return true;
    }

    public void ClickAt(Vector2 at)
    {
        QueueClick(at);
        step?.Invoke(1, FrameTime);
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/>: press, one move per frame over
    /// <paramref name="frames"/> frames, release. Yields once per frame (a routine).</summary>
    public IEnumerator DragSteps(Vector2 from, Vector2 to, int frames = 6, int button = 0)
    {
        frames = Math.Max(1, frames);
        Input.InjectPointerMove(from);
        Input.InjectButton(button, true, from);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            Input.InjectPointerMove(Vector2.Lerp(from, to, i / (float)frames));
            yield return null;
        }
        Input.InjectButton(button, false, to);
        yield return null;
    }

    /// <summary>Drags from the centre of the widget by <paramref name="delta"/> pixels (y down), stepping frames with a host.</summary>
    public bool Drag(string path, Vector2 delta, int frames = 6)
    {
        var at = ScreenCenter(path);
        if (at == null) { PlatformLog.Warn("Driver: nothing to drag at " + path); return false; }
        DragAt(at.Value, at.Value + delta, frames);
        return true;
    }

    public void DragAt(Vector2 from, Vector2 to, int frames = 6)
    {
        var steps = DragSteps(from, to, frames);
        while (steps.MoveNext()) step?.Invoke(1, FrameTime);
    }

    public void PressBack() { Input.InjectKeyTap(Key.Escape); step?.Invoke(1, FrameTime); }

    // ---- time -----------------------------------------------------------------------------------

    public void StepFrames(int frames = 1)
    {
        if (step == null) throw new InvalidOperationException("this driver runs inside a window loop: yield frames instead");
        step(frames, FrameTime);
    }

    /// <summary>Runs frames of <see cref="FrameTime"/> until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        if (frames > 0) StepFrames(frames);
    }

    /// <summary>Asks the window host to save a screenshot after the current frame; false (and nothing kept) headless.</summary>
    public bool Screenshot(string path)
    {
        if (CanStep)
        {
            PlatformLog.Info("Driver: no screenshot in a headless run (" + path + ")");
            return false;
        }
        ScreenCapture.Request(Engine, path);
        return true;
    }
}
