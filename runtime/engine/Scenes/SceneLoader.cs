using System.Collections;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

/// <summary>A bar that shows a value from 0 to 1 (the loading progress).</summary>
public sealed class ProgressSlider : Component, IRenderUI
{
    public float Value;
    public Color Background = new(0.15f, 0.15f, 0.18f);
    public Color Fill = new(0.35f, 0.75f, 0.95f);
    /// <summary>Bar size as fractions of the screen, centred at <see cref="CenterY"/>.</summary>
    public float WidthFraction = 0.6f, HeightPixels = 12f, CenterY = 0.85f;
    public int UiOrder => 1000;

    readonly UiScreenVertex[] quads = new UiScreenVertex[8];
    static readonly int[] Indices = { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 };

    /// <summary>Draws the track and, over it, the filled part, through the UI backend of the engine.</summary>
    public void RenderUI(IDrawSurface surface)
    {
        var ui = QM.Platform.Engine.Current?.UiBackend;
        if (ui == null) return;
        float w = surface.Width * WidthFraction, left = (surface.Width - w) / 2f, top = surface.Height * CenterY - HeightPixels / 2f;
        float v = Math.Clamp(Value, 0f, 1f);
        Quad(0, left, top, w, Background);
        Quad(4, left, top, w * v, Fill);
        ui.Begin(surface.Width, surface.Height);
        ui.DrawTriangles(quads, v > 0 ? Indices : Indices.AsSpan(0, 6), null, null, null);
        ui.End();
    }

    void Quad(int at, float x, float y, float width, Color colour)
    {
        var c = colour.ToBytes();
        quads[at] = new UiScreenVertex(new Vector2(x, y), c, Vector2.Zero);
        quads[at + 1] = new UiScreenVertex(new Vector2(x + width, y), c, Vector2.Zero);
        quads[at + 2] = new UiScreenVertex(new Vector2(x + width, y + HeightPixels), c, Vector2.Zero);
        quads[at + 3] = new UiScreenVertex(new Vector2(x, y + HeightPixels), c, Vector2.Zero);
    }
}

/// <summary>
/// Switches the scene shown on top of the boot scene: unloads the current one, loads the next one
/// additively, makes it active, and shows the progress and the loading objects meanwhile.
/// </summary>
public sealed class SceneLoader : Singleton<SceneLoader>
{
    public const string BootSceneName = "QM.Boot";

    public string firstScene = "";
    public SceneObject? progressCanvas;
    public ProgressSlider? progressSlider;
    public bool unloadScenesOnLoad = true;
    public List<SceneObject> loadingObjects = new();
    public string? currentScene;
    public string? nextScene;
    public bool isLoading;

    static double totalLoadTime;

    /// <summary>Unscaled seconds a loaded scene may take to say it is ready before it is shown anyway.</summary>
    public const double ReadyTimeoutSeconds = 5;

    /// <summary>Unscaled seconds during which the loading objects were shown, over the whole run.</summary>
    public static double TotalLoadTime => totalLoadTime;

    public static void Switch(string sceneName)
    {
        var loader = WeakInstance;
        if (loader != null) loader.nextScene = sceneName;
    }

    public void SwitchScene(string sceneName) => nextScene = sceneName;

    /// <summary>Whether a scene change is going on or asked for (the loading objects are shown, or a next scene is named).</summary>
    public static bool IsSwitching => WeakInstance is { } loader && (loader.isLoading || !string.IsNullOrEmpty(loader.nextScene));

    protected override void OnStarted()
    {
        ShowLoading(true);
        if (unloadScenesOnLoad) UnloadScenes();
        StartSceneSwitcher();
        if (!string.IsNullOrEmpty(firstScene)) nextScene = firstScene;
    }

    protected override void OnFrame()
    {
        if (isLoading) totalLoadTime += Time.UnscaledDeltaTime;
    }

    void ShowLoading(bool state)
    {
        isLoading = state;
        foreach (var o in loadingObjects)
            if (o.IsAlive()) o.SetActive(state);
    }

    void UnloadScenes()
    {
        var manager = Platform.Engine.Current?.Scenes;
        if (manager == null) return;
        var own = SceneObject.Scene;
        var list = manager.Loaded;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            // the boot scene and the loader's own scene stay
            if (s.Name == BootSceneName || s == own || !s.IsLoaded) continue;
            manager.Unload(s);
        }
    }

    public void StartSceneSwitcher() => StartRoutine(SceneSwitcher());

    void Progress(float progress)
    {
        if (progress < 0 || progress >= 1)
        {
            if (progressCanvas.IsAlive()) progressCanvas!.SetActive(false);
            return;
        }
        if (progressCanvas.IsAlive()) progressCanvas!.SetActive(true);
        if (progressSlider.IsAlive()) progressSlider!.Value = progress;
    }

    IEnumerator SceneSwitcher()
    {
        var manager = Platform.Engine.Current!.Scenes;
        while (true)
        {
            while (string.IsNullOrEmpty(nextScene)) yield return null;
            Progress(0);
            ShowLoading(true);

            if (!string.IsNullOrEmpty(currentScene) && manager.Find(currentScene) != null)
            {
                var unload = manager.Unload(currentScene);
                while (!unload.IsDone)
                {
                    Progress(0.5f * unload.Progress);
                    yield return null;
                }
                Progress(0.5f);
            }

            currentScene = nextScene;
            nextScene = null;
            var load = manager.Load(currentScene!, SceneLoadMode.Additive);
            while (!load.IsDone)
            {
                Progress(0.5f + 0.5f * load.Progress);
                yield return null;
            }

            var scene = load.Succeeded ? manager.Find(currentScene!) : null;
            if (scene != null) manager.SetActiveScene(scene);
            else
            {
                Log.E("Scene " + currentScene + " could not be loaded");
                currentScene = null;
            }
            // the new scene's first frames build and lay out its screens: the loading objects cover them
            // until then; a further switch asked for meanwhile ends the wait, the scene is leaving anyway
            double waited = 0;
            while (scene != null && string.IsNullOrEmpty(nextScene) && !IsReadyToShow(scene))
            {
                if (waited > ReadyTimeoutSeconds)
                {
                    Log.W("Scene " + scene.Name + " was not ready after " + ReadyTimeoutSeconds + " s; it is shown as it is");
                    break;
                }
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            Progress(1);
            ShowLoading(false);
        }
    }

    static bool IsReadyToShow(Scene scene)
    {
        if (!scene.IsLoaded) return true;
        foreach (var root in scene.RootObjects)
            foreach (var waiting in root.GetComponentsInChildren<IShowWhenReady>(true))
                if (!waiting.IsReadyToShow) return false;
        return true;
    }

    internal static void ResetTotal() => totalLoadTime = 0;
}
