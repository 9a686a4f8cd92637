using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The surface a clip is drawn into, through the UI toolkit: the card's picture, tinted in the
/// palette, over its text, and a thin bar for how far the clip has run. Cleared it is transparent.
/// </summary>
public sealed class VideoCanvas : Component
{
    public Image? background;
    public RawImage? picture;
    public Label? caption;
    public RectTransform? progress;
    public float progressWidth = 900f;

    /// <summary>The space kept free round the card on every side, in pixels.</summary>
    public const float ScreenMargin = 24f;

    /// <summary>How long a card's picture takes to grow to its size.</summary>
    public const float PictureGrowSeconds = 0.3f;

    readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    VideoCard? shown;

    /// <summary>The card drawn last; null when cleared.</summary>
    public VideoCard? Shown => shown;

    /// <summary>Transparent black: nothing of the last clip stays on the surface.</summary>
    public void Clear()
    {
        shown = null;
        if (background != null)
            background.Color = new Color(0f, 0f, 0f, 0f);
        if (picture != null)
            picture.Enabled = false;
        if (caption != null)
            caption.Text = "";
        if (progress != null)
            progress.SizeDelta = new Vector2(0f, progress.SizeDelta.Y);
    }

    /// <summary>Draws the clip's frame at its player's time.</summary>
    public void Draw(VideoClipPlayer player)
    {
        var clip = player.Clip;
        var card = player.CurrentCard;
        if (clip == null || card == null)
            return;
        if (background != null)
            background.Color = QMColor.MdBlueGrey800;
        if (!ReferenceEquals(card, shown))
        {
            shown = card;
            if (caption != null)
                caption.Text = card.Text;
            var texture = card.Picture.Length == 0 ? null : Picture(card.Picture);
            if (picture != null)
            {
                picture.Texture = texture;
                picture.Enabled = texture != null;
                picture.Color = QMColor.MdAmber300;
            }
        }
        if (picture != null)
        {
            float grow = Math.Clamp((player.Time - card.Start) / PictureGrowSeconds, 0f, 1f);
            float scale = 0.8f + 0.2f * (1f - (1f - grow) * (1f - grow));
            picture.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (progress != null && clip.Duration > 0f)
            progress.SizeDelta = new Vector2(progressWidth * Math.Clamp(player.Time / clip.Duration, 0f, 1f), progress.SizeDelta.Y);
    }

    /// <summary>The card keeps its shape and is scaled down to fit a smaller screen.</summary>
    // a copy draws its first card afresh (the copier gives it its own cache of pictures)
    protected override void OnCopied() => shown = null;

    protected override void OnLateFrame()
    {
        var engine = Engine.Current;
        var rect = GetComponent<RectTransform>();
        if (engine == null || rect == null)
            return;
        var canvas = SceneObject.GetComponentInParent<Canvas>(true);
        float unit = canvas?.ScaleFactor ?? 1f;
        var size = rect.SizeDelta;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        float fit = Math.Min((engine.ScreenWidth / unit - 2f * ScreenMargin) / size.X, (engine.ScreenHeight / unit - 2f * ScreenMargin) / size.Y);
        float scale = Math.Clamp(fit, 0.1f, 1f);
        if (Transform.LocalScale.X != scale)
            Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    Texture? Picture(string name)
    {
        if (!pictures.TryGetValue(name, out var texture))
            pictures[name] = texture = VideoPictures.Draw(name);
        return texture;
    }
}
