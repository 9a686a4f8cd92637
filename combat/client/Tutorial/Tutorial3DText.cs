using QM.Platform;
using System.Numerics;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// A hint text standing in the stage: fully visible while the soldier is 3 or more units before it
/// along z, fading as the soldier walks up and gone once the soldier reaches it. Hidden while the
/// stage's intro still covers the screen, so the two never print over each other.
/// </summary>
public sealed class Tutorial3DText : Component
{
    /// <summary>Over this many units before the text it fades out.</summary>
    public const float FadeDistance = 3f;

    public StageRoot? stageRoot;
    public Label? textNew;
    public string title = "";
    public IntroCanvas? intro;
    /// <summary>The plate under the text, fitted to it and faded with it.</summary>
    [Optional] public Image? backing;

    /// <summary>Room around the text on its plate, in the sign's units.</summary>
    public const float BackingMargin = 40f;

    protected override void OnStarted()
    {
        stageRoot ??= SceneObject.GetComponentInParent<StageRoot>(true);
        intro ??= stageRoot?.SceneObject.GetComponentInChildren<IntroCanvas>(true);
    }

    protected override void OnFrame()
    {
        var player = stageRoot?.combatController?.playerController;
        if (textNew != null && player?.playerInstance != null)
            textNew.Color = textNew.Color with { A = intro is { IsShowing: true } ? 0f : AlphaFor(Transform.Position.Z, player.Position.Z) };
        if (textNew != null && !string.IsNullOrEmpty(title))
            textNew.Text = title;
        if (backing != null && textNew != null)
        {
            backing.Color = backing.Color with { A = TutorialTexts.HintBacking.A * textNew.Color.A };
            var size = textNew.PreferredSize;
            backing.RectTransform.SizeDelta = new Vector2(size.X + 2 * BackingMargin, size.Y + BackingMargin);
        }
    }

    /// <summary>The text's alpha for the soldier at <paramref name="playerZ"/>.</summary>
    public static float AlphaFor(float textZ, float playerZ) => Math.Clamp((textZ - playerZ) / FadeDistance, 0f, 1f);
}
