using QM.Client;
using QM.Platform;

const string Usage = """
    QM.Client: the game. Until the boot sequence is in, it opens the toolkit showcase.
      --showcase                   open the toolkit showcase (every button scheme, the frame display,
                                   the quality switch, a popup, menu music)
      --headless [--frames N]      run without a window; the showcase checks itself and exits non-zero when wrong
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where the local files go (default: XDG data home)
    Escape is the back key: it closes the popup or dialog, else minimises the window.
    """;

var options = HostOptions.Parse(args, out var error);
options?.Rest.RemoveAll(a => a == "--showcase");
if (HostCommand.Rejects(options, error, Usage))
    return HostCommand.UsageExitCode;

if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 32);

var host = HostFactory.Create(options);
// headless, sounds play in time on a device nobody hears, so the check can count them
if (options.Headless) host.Engine.Audio.Device = new VirtualAudioDevice();
ClientStartup.Start(host);
ShowcaseScene.Register(host.Engine);
host.Engine.Scenes.Load(ShowcaseScene.Name);

if (options.Headless)
    return ShowcaseCheck.Run(host, options.Frames);

// quality is detected once the window is open: before, the graphics version is unknown
return host.Run(ClientStartup.AfterWindowOpened);
