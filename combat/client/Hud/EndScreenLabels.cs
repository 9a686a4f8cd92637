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
    /// <summary>
    /// Puts the labels into the dialog's box (900 × 1100, the headline in its top band, the doubler
    /// and the rewards around its middle) and the result onto every headline label given.
    /// </summary>
    public static void Attach(Transform box, params SceneObject[] headlines)
    {
        foreach (var headline in headlines)
        {
            var label = headline.GetComponent<Label>();
            if (label != null)
                headline.AddComponent<EndResultLabel>(c => c.text = label);
        }

        // left of the headline: the stage reached, under a small caption
        var stage = UiFactory.Rect("Stage reached", box, new Vector2(200f, 110f), new Vector2(-330f, 420f));
        UiFactory.Label(UiFactory.Rect("Caption", stage.Transform, new Vector2(200f, 34f), new Vector2(0f, 30f)), "STAGE", 26f, QMColor.MdGrey100);
        var stages = UiFactory.Label(UiFactory.Rect("Stages", stage.Transform, new Vector2(200f, 64f), new Vector2(0f, -18f)), "", 52f, QMColor.MdGrey050);
        stage.SceneObject.AddComponent<EndStageLabel>(c => c.text = stages);

        // right of the headline: the badge of a new best run
        var best = UiFactory.Rect("Personal best", box, new Vector2(200f, 90f), new Vector2(330f, 420f));
        var badge = UiFactory.Label(best, "NEW\nBEST", 34f, QMColor.MdAmber300);
        badge.Wrap = true;
        best.SceneObject.AddComponent<PersonalBestLabel>();

        // between the rewards and the doubler
        var beaten = UiFactory.Rect("Players beaten", box, new Vector2(820f, 64f), new Vector2(0f, -142f));
        var share = UiFactory.Label(beaten, "", 34f, QMColor.MdGrey100);
        share.Enabled = false;
        beaten.SceneObject.AddComponent<PlayerBeatenLabel>(c => c.text = share);
    }
}
