namespace Quillmarsh;

/// <summary>
/// A combat sub-controller that wants to hear when a stage's video has ended. A stage video tells
/// every sub-controller of its stage's combat that implements this, once per video.
/// </summary>
public interface IVideoCompletionListener
{
    /// <summary>The video played to its end (after its fade), or the player skipped it.</summary>
    void VideoCompletion(bool skipped);
}
