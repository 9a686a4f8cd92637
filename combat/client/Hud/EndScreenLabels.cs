using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The run's labels on the end dialog: the headline by the result, the stage reached over the
/// chapter's stages (counting up), the personal-best badge and the share of players beaten. They
/// read the finished combat's record from the lifecycle.
/// </summary>
public static class EndScreenLabels
{
    /// <summary>How wide the labels may be: the box is wider than a portrait window, whose width shows about this much of it.</summary>
    public const float BandWidth = 540f;

    /// <summary>
    /// Puts the labels into the dialog's box (900 × 1100, the headline near its top, the rewards under
    /// it and the doubler under them) and the result onto every headline label given.
    /// </summary>
    public static void Attach(Transform box, params SceneObject[] headlines)
    {
        foreach (var headline in headlines)
        {
            var label = headline.GetComponent<Label>();
            if (label != null)
                headline.AddComponent<EndResultLabel>(c => c.text = label);
        }

        // under the headline, above the rewards: the stage reached after its caption
        var stage = UiFactory.Rect("Stage reached", box, new Vector2(BandWidth, 36f), new Vector2(0f, 352f));
        UiFactory.Label(UiFactory.Rect("Caption", stage.Transform, new Vector2(200f, 36f), new Vector2(-104f, 0f)), "STAGE", 28f, QMColor.MdGrey100, TextAnchor.MiddleRight);
        var stages = UiFactory.Label(UiFactory.Rect("Stages", stage.Transform, new Vector2(200f, 36f), new Vector2(104f, 0f)), "", 30f, QMColor.MdGrey050, TextAnchor.MiddleLeft);
        stage.SceneObject.AddComponent<EndStageLabel>(c => c.text = stages);

        // beside the headline: the badge of a new best run
        var best = UiFactory.Rect("Personal best", box, new Vector2(100f, 80f), new Vector2(215f, 420f));
        var badge = UiFactory.Label(best, "NEW\nBEST", 28f, QMColor.MdAmber300);
        badge.Wrap = true;
        best.SceneObject.AddComponent<PersonalBestLabel>();

        // between the rewards and the doubler
        var beaten = UiFactory.Rect("Players beaten", box, new Vector2(BandWidth, 64f), new Vector2(0f, -142f));
        var share = UiFactory.Label(beaten, "", 34f, QMColor.MdGrey100);
        share.Enabled = false;
        beaten.SceneObject.AddComponent<PlayerBeatenLabel>(c => c.text = share);
    }
}
