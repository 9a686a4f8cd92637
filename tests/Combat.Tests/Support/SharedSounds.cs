using System.Collections.Concurrent;
using QM.Platform;

namespace Quillmarsh.Tests.Support;

/// <summary>
/// The combat's sounds made once per test process. Every engine a test builds registers them afresh,
/// and its audio controller would synthesise every one of them again when it preloads the catalog
/// (about a third of a second per combat, most of a small test's time). A clip is immutable data, so
/// every engine may be handed the same one; the makers themselves are tested on their own.
/// </summary>
public static class SharedSounds
{
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal);

    /// <summary>Registers each combat sound over the one <c>CombatContent</c> registered, made on first use and then kept.</summary>
    public static void Register(AssetRegistry assets)
    {
        foreach (var (key, make) in CombatSounds.Makers)
            assets.RegisterFactory(key, () => Clips.GetOrAdd(key, _ => new Lazy<AudioClip>(make)).Value);
    }
}
