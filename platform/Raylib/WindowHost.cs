using Raylib_cs;

namespace QM.Platform;

/// <summary>
/// The loop in a native, resizable portrait window. Escape is the back key and never closes the
/// window. Losing focus and minimising become the app's focus and pause events; closing the window
/// (or an interrupt or terminate signal) quits after the quit handlers ran and the preferences were saved. An orientation request turns the
/// window on its side (fitted to the monitor) unless it is fullscreen or maximised.
/// </summary>
public sealed class WindowHost : Host
{
    static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<int, Key> KeysByCode = KeyMap.ToDictionary(p => (int)p.Raylib, p => p.Key);
    static readonly Dictionary<Key, KeyboardKey> RaylibKeys = KeyMap.ToDictionary(p => p.Key, p => p.Raylib);
    readonly PolledKeys keys = new();
    readonly List<Key> pressedKeys = new();

    /// <summary>The keys pressed since the last poll, in order, from Raylib's queue (which keeps a tap the key states miss).</summary>
    List<Key> PressedKeys()
    {
        pressedKeys.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeysByCode.TryGetValue(code, out var key)) pressedKeys.Add(key);
        return pressedKeys;
    }

    readonly RaylibSurface surface = new();
    bool[] lastButtons = new bool[InputState.ButtonCount];
    readonly List<(int Button, bool Down)> buttonEvents = new();
    System.Numerics.Vector2 lastPointer = new(float.NaN, float.NaN);
    ScreenOrientation orientation = ScreenOrientation.Any;
    bool focused = true, minimised;
    int minimiseRequests;
    GpuTimer? gpuTimer;
    FramePacer? pacer;

    public WindowHost(HostOptions options, string? dataDirectory)
        : base(options, new StopwatchClock(), new RaylibClipboard(), null, dataDirectory) { }

    public override IDrawSurface Surface => surface;

    protected override SystemInfoSnapshot DescribeGraphics(SystemInfoSnapshot info) => info with
    {
        GraphicsApi = Raylib.IsWindowReady() ? GlInfo.Get(GlInfo.Version) is { Length: > 0 } v ? "OpenGL " + v : Rlgl.GetVersion().ToString() : "",
        GraphicsDeviceName = Raylib.IsWindowReady() ? GlInfo.Get(GlInfo.Renderer) : "",
        GraphicsDeviceVendor = Raylib.IsWindowReady() ? GlInfo.Get(GlInfo.Vendor) : "",
    };

    /// <summary>Opens the window and the GPU and sound backends.</summary>
    protected override int Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the window library offers one multisample mode: any count above 1 asks for its 4 samples
        int samples = Engine.Graphics.SampleCount > 1 ? 4 : 1;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (samples > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            PlatformLog.Error("Could not open a window (is there a display?)");
            return NoDisplayExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var (minW, minH) = OrientationFit.MinimumSize(ScreenOrientation.Portrait);
        Raylib.SetWindowMinSize(minW, minH);
        orientation = ScreenOrientation.Any;
        // the frame cap is ours (Pace): the window library's wait loses its overshoot on every frame
        Raylib.SetTargetFPS(0);
        pacer = new FramePacer(Engine.Clock);
        Engine.ScreenDpi = MonitorDpi();
        var audio = RaylibAudioDevice.TryOpen();
        if (audio == null) PlatformLog.Info("No sound device: audio runs silent");
        UseBackends(new RaylibRenderBackend(), RaylibUiBackend.Shared, audio);
        Engine.Graphics.MarkSampleCountApplied(Engine.Graphics.SampleCount > 1 ? Engine.Graphics.SampleCount : 1);
        gpuTimer = GpuTimer.TryCreate();
        if (gpuTimer == null) PlatformLog.Info("No GPU timer queries: GPU frame times read 0");
        minimiseRequests = Engine.MinimiseRequests;
        NativeMouseButtons.TryInstall();
        return 0;
    }

    protected override void Close()
    {
        gpuTimer?.Dispose();
        gpuTimer = null;
        NativeMouseButtons.Release();
        Engine.Audio.Dispose();
        Engine.Graphics.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Window events become the app's quit, focus and pause; then input, frame rate and orientation.</summary>
    protected override void BeginFrame(double frameTime)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window is not open: frames run inside Run");
        if (Raylib.WindowShouldClose()) Engine.RequestQuit();
        bool f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; Engine.NotifyFocus(f); }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimised) { minimised = m; Engine.NotifyPause(m); }
        PollInput();
        if (Engine.RequestedOrientation != orientation) { orientation = Engine.RequestedOrientation; TurnWindow(orientation); }
        if (Engine.MinimiseRequests != minimiseRequests) { minimiseRequests = Engine.MinimiseRequests; Raylib.MinimizeWindow(); }
        Raylib.BeginDrawing();
        gpuTimer?.Begin();
    }

    /// <summary>Saves the screenshots asked for (by code, and by the options on the last frame), then shows the frame.</summary>
    protected override bool EndFrame(bool last)
    {
        bool ok = true;
        foreach (var requested in Testing.ScreenCapture.Take(Engine))
            if (!SaveScreenshot(requested)) ok = false;
        if (last && Options.ScreenshotPath != null && !SaveScreenshot(Options.ScreenshotPath)) ok = false;
        if (gpuTimer?.End() is { } gpuMs) Engine.FrameTimings.ReportGpuTime(gpuMs);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Holds the frames to the engine's target frame rate (the window's own cap is off).</summary>
    protected override FramePace Pace() => pacer?.Wait(Engine.TargetFrameRate) ?? default;

    /// <summary>Resizes the window to the orientation's aspect, within the monitor; a fullscreen or maximised window stays.</summary>
    static void TurnWindow(ScreenOrientation orientation)
    {
        if (orientation == ScreenOrientation.Any) return;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized())
        {
            PlatformLog.Info("Window is fullscreen or maximised: orientation " + orientation + " not applied");
            return;
        }
        var (minW, minH) = OrientationFit.MinimumSize(orientation);
        Raylib.SetWindowMinSize(minW, minH);
        int m = Raylib.GetCurrentMonitor();
        // leave room for the desktop's bars and the window's frame
        int maxW = Raylib.GetMonitorWidth(m) * 9 / 10, maxH = Raylib.GetMonitorHeight(m) * 9 / 10;
        var size = OrientationFit.WindowSize(orientation, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), maxW, maxH);
        if (size is var (w, h)) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Pixels per inch of the window's monitor; 96 when the monitor does not say.</summary>
    static float MonitorDpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(m), mm = Raylib.GetMonitorPhysicalWidth(m);
        return px > 0 && mm > 0 ? px / (mm / 25.4f) : 96f;
    }

    /// <summary>Writes the back buffer (drawn, not yet shown) as a PNG.</summary>
    static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();  // draw what is still batched before reading the buffer
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) PlatformLog.Info("Screenshot written to " + full);
            else PlatformLog.Error("Screenshot could not be written to " + full);
            return ok;
        }
        catch (Exception e)
        {
            PlatformLog.Error("Screenshot failed: " + e.Message);
            return false;
        }
    }

    void PollInput()
    {
        var input = Engine.Input;
        keys.Poll(PressedKeys(), k => Raylib.IsKeyDown(RaylibKeys[k]), input);
        var pos = Raylib.GetMousePosition();
        if (pos != lastPointer) { input.InjectPointerMove(pos); lastPointer = pos; }
        if (NativeMouseButtons.Installed)
        {
            // every press and release, in order, also both of a click shorter than a frame
            buttonEvents.Clear();
            NativeMouseButtons.Drain(buttonEvents);
            foreach (var (b, down) in buttonEvents)
            {
                if (b < 0 || b >= InputState.ButtonCount || down == lastButtons[b]) continue;
                input.InjectButton(b, down, pos);
                lastButtons[b] = down;
            }
        }
        else
        {
            for (int b = 0; b < InputState.ButtonCount; b++)
            {
                bool down = Raylib.IsMouseButtonDown((MouseButton)b);
                if (down != lastButtons[b]) { input.InjectButton(b, down, pos); lastButtons[b] = down; }
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.InjectScroll(wheel);
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            input.InjectText(char.ConvertFromUtf32(ch));
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return list.ToArray();
    }

    sealed class RaylibClipboard : IClipboard
    {
        public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
        public void SetText(string text) { if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? ""); }
    }

    /// <summary>The strings the GL driver reports about itself (needs the window's context).</summary>
    static class GlInfo
    {
        public const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
        static extern IntPtr GlGetString(uint name);

        public static string Get(uint name)
        {
            try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GlGetString(name)) ?? ""; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
        }
    }
}
