using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Builds a stage's intro and hint texts from its file, under the stage's root.</summary>
public static class TutorialTexts
{
    /// <summary>Over the HUD and the combat's fade, under the dialogs.</summary>
    public const int IntroSortOrder = 20;

    /// <summary>Room for a line that wraps once on a narrow window.</summary>
    public const float LineHeight = 76f;
    public const float HintHeight = 1.4f;

    public static void Build(StageFile stage, StageRoot root)
    {
        if (stage.IntroLines.Count > 0)
            BuildIntro(stage.IntroLines, root);
        foreach (var hint in stage.Hints)
            BuildHint(hint, root);
    }

    public static IntroCanvas BuildIntro(IReadOnlyList<string> lines, StageRoot? root, Transform? parent = null)
    {
        var canvasObject = new SceneObject("Intro", parent ?? root?.Transform);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>(c => c.SortOrder = IntroSortOrder);
        var veil = UiFactory.Stretched("Intro veil", canvasObject.Transform);
        UiFactory.Image(veil, new Color(0.02f, 0.02f, 0.04f, 0.62f)).RaycastTarget = false;

        var items = new Label[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var rt = UiFactory.Rect("Intro line " + (i + 1), canvasObject.Transform, new Vector2(0f, LineHeight));
            rt.AnchorMin = new Vector2(0f, 0.74f);
            rt.AnchorMax = new Vector2(1f, 0.74f);
            rt.AnchoredPosition = new Vector2(0f, -i * LineHeight);
            rt.SizeDelta = new Vector2(-48f, LineHeight);
            items[i] = UiFactory.Label(rt, lines[i], 27f, QMColor.White with { A = 0f }, TextAnchor.MiddleCenter, rich: false);
            rt.SceneObject.SetActive(false);
        }

        var tapRect = UiFactory.Rect("Tap to continue", canvasObject.Transform, new Vector2(0f, LineHeight));
        tapRect.AnchorMin = new Vector2(0f, 0.18f);
        tapRect.AnchorMax = new Vector2(1f, 0.18f);
        tapRect.SizeDelta = new Vector2(0f, LineHeight);
        var tap = UiFactory.Label(tapRect, "Tap to continue", 28f, QMColor.MdAmber300 with { A = 0f }, TextAnchor.MiddleCenter, rich: false);

        // the whole screen takes the tap once the last line is shown; before that the soldier can walk
        var tapArea = UiFactory.Stretched("Tap area", canvasObject.Transform);
        UiFactory.Image(tapArea, new Color(0f, 0f, 0f, 0f));
        var button = tapArea.SceneObject.AddComponent<Button>();
        tapArea.SceneObject.SetActive(false);

        return canvasObject.AddComponent<IntroCanvas>(c =>
        {
            c.items = items;
            c.tapToContinue = tap;
            c.tapButton = button;
            c.canvas = canvasObject;
            c.root = root;
        });
    }

    /// <summary>The hint's plate at full strength (it fades with its text).</summary>
    public static readonly Color HintBacking = new(0.03f, 0.04f, 0.07f, 0.78f);

    public static Tutorial3DText BuildHint(StageHintDef hint, StageRoot? root, Transform? parent = null)
    {
        var sign = new SceneObject("Hint", parent ?? root?.Transform);
        sign.Transform.LocalPosition = new Vector3(hint.Position.X, HintHeight, hint.Position.Y);
        sign.Transform.LocalScale = new Vector3(StageExitDoor.SignUnit, StageExitDoor.SignUnit, StageExitDoor.SignUnit);
        sign.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000f, 220f));
        sign.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortOrder = StageExitDoor.SignSortOrder;
        });
        sign.AddComponent<StageDoorSign>();
        // a dark plate under the text: the hint reads the same over water, crates and pale floors
        var plate = UiFactory.Rect("Backing", sign.Transform, new Vector2(1000f, 130f));
        var backing = UiFactory.Image(plate, HintBacking);
        backing.RaycastTarget = false;
        var rt = UiFactory.Stretched("Hint text", sign.Transform);
        var label = UiFactory.Label(rt, hint.Text, 84f, QMColor.MdAmber100, TextAnchor.MiddleCenter, rich: false);
        return sign.AddComponent<Tutorial3DText>(t =>
        {
            t.stageRoot = root;
            t.textNew = label;
            t.backing = backing;
        });
    }
}
