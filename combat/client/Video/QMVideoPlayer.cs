using System.Collections;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Plays a clip once over the stage that carries it, then fades out and tells the stage's combat
/// (its sub-controllers that are <see cref="IVideoCompletionListener"/>) that the video was watched;
/// <see cref="Skip"/> ends it at once as skipped. A clip that is missing or does not parse is logged
/// and reported as watched at once (to the stage's combat as soon as the stage has one), so a
/// stage never waits on it.
/// </summary>
public sealed class QMVideoPlayer : Component
{
    /// <summary>Alpha lost per unscaled second while fading out (about half a second).</summary>
    public const float FadeSpeed = 2f;

    public StageRoot? stageRoot;
    public CanvasGroup? fadeGroup;
    public SceneObject? playerRoot;

    /// <summary>The clip's file name under the streaming assets (content/video).</summary>
    public string videoFile = "";
    public VideoClipPlayer videoPlayer = new();
    public SceneObject? videoSurface;
    public VideoCanvas? renderTexture;

    /// <summary>Where the clips are found; the shipped content/video folder unless set.</summary>
    public string? streamingAssetsPath;

    Routine? routine;
    bool reported;

    /// <summary>Raised once when the video ends: true when it was skipped.</summary>
    public event Action<bool>? Finished;

    /// <summary>Whether the end has been reported (watched or skipped).</summary>
    public bool HasFinished => reported;

    /// <summary>The fade's alpha, 1 until the fade starts.</summary>
    public float FadeAlpha { get; private set; } = 1f;

    /// <summary>The shipped clips' folder: content/video, beside the shipped stages; null when there is none.</summary>
    public static string? FindContentFolder()
    {
        var stages = StageLibrary.FindContentFolder();
        var folder = stages == null ? null : Path.Combine(Path.GetDirectoryName(stages)!, "video");
        return folder != null && Directory.Exists(folder) ? folder : null;
    }

    /// <summary>A file name without any folder part.</summary>
    public static bool IsPlainFileName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name == Path.GetFileName(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && name != "." && name != "..";

    protected override void OnStarted()
    {
        string folder = streamingAssetsPath ?? FindContentFolder() ?? Path.Combine(AppContext.BaseDirectory, "content", "video");
        // a clip is named by its file alone: a name that leads out of the folder plays nothing
        videoPlayer.Url = IsPlainFileName(videoFile) ? folder + "/" + videoFile : "";
        videoSurface?.SetActive(false);
        // looked up before the routine starts: its first step already reports a clip that can not be played
        stageRoot ??= SceneObject.GetComponentInParent<StageRoot>(true);
        routine = StartRoutine(PlayRoutine());
    }

    protected override void OnFrame()
    {
        if (reported)
            return;
        videoPlayer.Advance(Time.UnscaledDeltaTime);
        if (videoPlayer.IsPlaying)
            renderTexture?.Draw(videoPlayer);
    }

    IEnumerator PlayRoutine()
    {
        renderTexture?.Clear();
        videoPlayer.Prepare();
        while (!videoPlayer.IsPrepared)
        {
            if (videoPlayer.Error != null)
            {
                QMLog.E("Stage video " + videoFile + " can not be played: " + videoPlayer.Error);
                // a stage is handed its combat a frame after it was built: the end is told to it then
                while (stageRoot.IsAlive() && stageRoot!.CombatController == null)
                    yield return null;
                playerRoot?.SetActive(false);
                Report(false);
                yield break;
            }
            yield return null;
        }
        videoPlayer.Play();
        renderTexture?.Draw(videoPlayer);
        yield return null;
        videoSurface?.SetActive(true);
        while (videoPlayer.IsPlaying)
            yield return null;
        float alpha = 1f;
        while (alpha > 0f)
        {
            alpha = Math.Max(0f, alpha - FadeSpeed * Time.UnscaledDeltaTime);
            FadeAlpha = alpha;
            if (fadeGroup != null)
                fadeGroup.Alpha = alpha;
            if (alpha > 0f)
                yield return null;
        }
        playerRoot?.SetActive(false);
        Report(false);
    }

    /// <summary>Ends the video at once (the skip button): hidden, and reported as skipped.</summary>
    public void Skip()
    {
        if (reported)
            return;
        StopRoutine(routine);
        routine = null;
        videoPlayer.Stop();
        playerRoot?.SetActive(false);
        Report(true);
    }

    void Report(bool skipped)
    {
        if (reported)
            return;
        reported = true;
        Finished?.Invoke(skipped);
        var combat = stageRoot?.CombatController;
        if (combat == null)
            return;
        foreach (var c in combat.controllers)
        {
            if (c is IVideoCompletionListener listener)
                listener.VideoCompletion(skipped);
        }
    }

    /// <summary>Sort order of the video's canvas: over the combat's HUD, under its dialogs.</summary>
    public const int SortOrder = 50;

    /// <summary>The card area, in canvas units.</summary>
    public static readonly Vector2 CardSize = new(960f, 720f);

    /// <summary>Builds the video's overlay under <paramref name="parent"/> (a stage's root) for the clip file.</summary>
    public static QMVideoPlayer Build(Transform parent, string videoFile)
    {
        var canvas = UiFactory.Canvas("Stage video", SortOrder);
        canvas.Transform.SetParent(parent, false);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var surfaceRect = UiFactory.Rect("Video surface", canvas.Transform, CardSize);
        var surface = surfaceRect.SceneObject;
        var background = UiFactory.Image(surfaceRect, new Color(0f, 0f, 0f, 0f));
        background.RaycastTarget = false;
        var pictureRect = UiFactory.Rect("Picture", surfaceRect.Transform, new Vector2(360f, 360f), new Vector2(0f, 110f));
        var picture = pictureRect.SceneObject.AddComponent<RawImage>(r => r.RaycastTarget = false);
        var caption = UiFactory.Label(UiFactory.Rect("Caption", surfaceRect.Transform, new Vector2(CardSize.X - 80f, 150f), new Vector2(0f, -180f)),
            "", 46, QMColor.MdGrey050);
        var track = UiFactory.Rect("Progress track", surfaceRect.Transform, new Vector2(CardSize.X - 60f, 8f), new Vector2(0f, -CardSize.Y / 2f + 30f));
        UiFactory.Image(track, new Color(1f, 1f, 1f, 0.15f)).RaycastTarget = false;
        var bar = UiFactory.Rect("Progress", track.Transform, new Vector2(0f, 8f));
        bar.AnchorMin = new Vector2(0f, 0.5f);
        bar.AnchorMax = new Vector2(0f, 0.5f);
        bar.Pivot = new Vector2(0f, 0.5f);
        UiFactory.Image(bar, QMColor.MdAmber500).RaycastTarget = false;
        var drawing = surface.AddComponent<VideoCanvas>(v =>
        {
            v.background = background;
            v.picture = picture;
            v.caption = caption;
            v.progress = bar;
            v.progressWidth = CardSize.X - 60f;
        });
        var skip = WidgetFactory.TextButton("Skip", surfaceRect.Transform, new Vector2(200f, 72f), "Skip", ButtonColor.FLAT_BASIC, 34);
        skip.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(CardSize.X / 2f - 130f, CardSize.Y / 2f - 60f);
        var player = root.AddComponent<QMVideoPlayer>(p =>
        {
            p.fadeGroup = group;
            p.playerRoot = root;
            p.videoFile = videoFile ?? "";
            p.videoSurface = surface;
            p.renderTexture = drawing;
        });
        skip.onClick ??= new UiEvent();
        skip.onClick.AddListener(player.Skip);
        return player;
    }
}
