using System.Collections.Concurrent;

namespace QM.Client;

/// <summary>
/// The app's deep links, as the desktop has them: the link the game was launched with
/// (<c>--link URL</c>) and the links that reach the running game later (a second launch with
/// <c>--link</c> forwards its link over <see cref="LinkSocket"/>; headless runs inject them). An
/// activation may come from any thread; the main menu's controller takes them on its frame.
/// </summary>
public static class DeepLinks
{
    /// <summary>The longest link taken; longer ones are dropped.</summary>
    public const int MaxLength = 2048;

    static readonly ConcurrentQueue<string> activations = new();
    static string launchUrl = "";

    /// <summary>The link of the launch, or of the latest activation taken; empty when none.</summary>
    public static string LaunchUrl
    {
        get => Volatile.Read(ref launchUrl);
        set => Volatile.Write(ref launchUrl, value ?? "");
    }

    /// <summary>A link reaches the running game; false (and nothing queued) for an empty or overlong one.</summary>
    public static bool Activate(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || link.Length > MaxLength) return false;
        activations.Enqueue(link.Trim());
        return true;
    }

    /// <summary>The next activation, which becomes the launch URL as it is taken.</summary>
    public static bool TryTakeActivation(out string link)
    {
        if (!activations.TryDequeue(out var taken))
        {
            link = "";
            return false;
        }
        LaunchUrl = taken;
        link = taken;
        return true;
    }

    /// <summary>
    /// Takes the launch link for handling, once: the main menu is entered again after every combat,
    /// and a spent recovery link handled again would only ask again and fail.
    /// </summary>
    public static string TakeLaunchUrl() => Interlocked.Exchange(ref launchUrl, "");

    internal static void Reset()
    {
        LaunchUrl = "";
        activations.Clear();
    }
}
