using System.Collections;
using QM.Platform;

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

    public void RenderUI(IDrawSurface surface)
    {
        float w = surface.Width * WidthFraction, x = surface.Width / 2f, y = surface.Height * CenterY;
        surface.FillRect(x, y, w, HeightPixels, 0, Background);
        float v = Math.Clamp(Value, 0f, 1f);
        if (v > 0) surface.FillRect(x - w / 2f + w * v / 2f, y, w * v, HeightPixels, 0, Fill);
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

    /// <summary>Unscaled seconds during which the loading objects were shown, over the whole run.</summary>
    public static double TotalLoadTime => totalLoadTime;

    public static void Switch(string sceneName)
    {
        var loader = WeakInstance;
        if (loader != null) loader.nextScene = sceneName;
    }

    public void SwitchScene(string sceneName) => nextScene = sceneName;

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
            Progress(1);
            ShowLoading(false);
        }
    }

    internal static void ResetTotal() => totalLoadTime = 0;
}
