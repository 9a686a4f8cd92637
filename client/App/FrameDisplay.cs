using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The frame-rate display in the top-left corner, on a canvas of its own above every screen: shown
/// while the player's "show FPS" preference is on, in the menus and in combat alike.
/// </summary>
public static class FrameDisplay
{
    /// <summary>Sort order of its canvas: above the screens and the loading screen, below the dialogs.</summary>
    public const int SortOrder = 90;

    public static FPSCanvas Build(Transform parent)
    {
        var canvas = ClientUi.Canvas("Frame display", parent, SortOrder);
        var root = UiFactory.Rect("Fps", canvas.Transform, new Vector2(300, 250));
        root.AnchorMin = root.AnchorMax = new Vector2(0, 1);
        root.Pivot = new Vector2(0, 1);
        root.AnchoredPosition = new Vector2(24, -190);
        var container = UiFactory.Stretched("Container", root.Transform);
        UiFactory.Image(container, new Color(0.02f, 0.03f, 0.05f, 0.7f)).RaycastTarget = false;
        string[] names = { "fps", "frame ms", "cpu ms", "gpu ms", "spikes", "lights" };
        var labels = new Label[names.Length * 2];
        for (int i = 0; i < names.Length; i++)
        {
            float y = -16 - i * 38;
            var key = UiFactory.Rect("Key" + i, container.Transform, new Vector2(130, 36));
            key.AnchorMin = key.AnchorMax = key.Pivot = new Vector2(0, 1);
            key.AnchoredPosition = new Vector2(14, y);
            UiFactory.Label(key, names[i], 24, QMColor.MdBlueGrey400, TextAnchor.MiddleLeft);
            for (int k = 0; k < 2; k++)
            {
                var v = UiFactory.Rect(names[i] + (k == 0 ? " now" : " avg"), container.Transform, new Vector2(70, 36));
                v.AnchorMin = v.AnchorMax = v.Pivot = new Vector2(0, 1);
                v.AnchoredPosition = new Vector2(146 + k * 76, y);
                labels[i * 2 + k] = UiFactory.Label(v, "-", 24, k == 0 ? QMColor.MdGreen300 : QMColor.MdGrey200, TextAnchor.MiddleRight);
            }
        }
        container.SceneObject.SetActive(QMPreferences.ShowFPS);
        return root.SceneObject.AddComponent<FPSCanvas>(f =>
        {
            f.container = container.SceneObject;
            f.fpsCurr = labels[0]; f.fpsAvg = labels[1];
            f.timeCurr = labels[2]; f.timeAvg = labels[3];
            f.cpuCurr = labels[4]; f.cpuAvg = labels[5];
            f.gpuCurr = labels[6]; f.gpuAvg = labels[7];
            f.spikesCurr = labels[8]; f.spikesAvg = labels[9];
            f.lightCount = labels[10];
        });
    }
}
