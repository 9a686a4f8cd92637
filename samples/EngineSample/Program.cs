/*
 * Shows the platform's scene, dialog, popup and toast services, in a window or as a headless
 * check. Start registers the sample's scenes and templates and loads the boot scene, which leads
 * to the menu and its timed script. A headless run lets that script play out, presses back twice
 * and compares what it saw with fixed expectations: 0 when all of them hold, 1 otherwise.
 */
using System.Globalization;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Samples.EngineServices;

const string Usage = """
    EngineSample: the boot scene's services switch to a menu that shows a dialog, a popup over it and a toast.
      --headless [--frames N]      run without a window, press back twice through the driver and print what happened
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where the local files go (default: XDG data home)
    Escape is back: it closes the popup first, then the dialog.
    """;

var options = HostOptions.Parse(args, out var error);
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 32);

var host = HostFactory.Create(options);
Start(host.Engine);

if (options.Headless)
{
    var driver = new UiDriver(host);
    // MenuScript makes its last move 30 frames after the menu starts; 40 leaves some for the boot
    // scene before it.
    driver.StepFrames(Math.Max(40, options.Frames));
    var dialogs = ModalDialogManager.Maybe;
    var popups = PopupManager.Maybe;
    string shown = dialogs?.CurrentDialog?.SceneObject.Name ?? "(none)";
    string popup = popups?.current?.Popup?.SceneObject.Name ?? "(none)";
    // Read before back is pressed, while the popup should still hold game time at 0.
    float scaleWithPopup = host.Engine.Time.TimeScale;
    string toast = driver.ReadText("UI/Overlay/Toast") ?? "(none)";
    driver.PressBack();
    // Read without stepping a frame, so closing the popup has to restore the scale at once for the
    // check to pass.
    float scaleAfterBack = host.Engine.Time.TimeScale;
    string dialogAfterFirstBack = dialogs?.CurrentDialog?.SceneObject.Name ?? "(none)";
    // Gives the popup two frames to go, so that the second press is meant for the dialog.
    driver.StepFrames(2);
    driver.PressBack();
    driver.StepFrames(2);
    string dialogAfterSecondBack = dialogs?.CurrentDialog?.SceneObject.Name ?? "(none)";
    Console.WriteLine($"scene {host.Engine.Scenes.ActiveScene?.Name}, dialog {shown}, popup {popup}, toast \"{toast}\"");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time scale with popup {scaleWithPopup}, after back {scaleAfterBack}"));
    Console.WriteLine($"dialog after first back {dialogAfterFirstBack}, after second back {dialogAfterSecondBack}");
    host.Engine.Shutdown();
    bool ok = shown == "InfoDialog" && popup == "ConfirmPopup" && scaleWithPopup == 0 && scaleAfterBack == 1
              && dialogAfterFirstBack == "InfoDialog" && dialogAfterSecondBack == "(none)" && toast == "Not enough energy.";
    return ok ? 0 : 1;
}

return host.Run();

static void Start(Engine engine)
{
    EngineStartup.Run();
    SampleScenes.Register(engine);
    var ui = UiSystem.For(engine);
    ui.Events.BackPressed += () => OverlayBackButton.Handle();
    // Comes last: the boot scene's name must be registered before it can be loaded.
    engine.Scenes.Load(SceneLoader.BootSceneName);
}
