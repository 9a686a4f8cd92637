namespace QM.Data;

/// <summary>
/// Facts about this build, fixed when the app is built. Engine-free code reads
/// them through the engine bridge; engine-side code may read them directly.
/// </summary>
public static class BuildConfig
{
    /// <summary>
    /// The version shown to people and reported to the server: three
    /// dot-separated numbers, a hyphen and six hex digits of the source revision.
    /// </summary>
    public const string VersionName = "2022.14.4-739dd7";

    /// <summary>
    /// The version name's numbers as one: first * 1,000,000 + second * 1,000 + third.
    /// </summary>
    public const int VersionCode = 2022014004;

    /// <summary>
    /// When the build was made, in UTC: "M/d/yyyy h:mm:ss tt UTC".
    /// </summary>
    public const string BuildDate = "11/27/2022 2:46:08 PM UTC";

    /// <summary>
    /// A build for the public: true in a Release build (the production build), false in a Debug
    /// build (the development build). Every project of one build is built in the same configuration,
    /// so all of them agree. A production build pins the server environment to production and
    /// neither reads nor writes the developer diagnostics file. Read-only rather than const so that
    /// code branching on it does not trip unreachable-code warnings; code that must run either case
    /// in a test asks the engine bridge or the diagnostics' own switch, which tests replace.
    /// </summary>
    public static readonly bool Production = IsReleaseBuild;

    /// <summary>The configuration this assembly was compiled in: "Release" or "Debug".</summary>
    public static readonly string Configuration = IsReleaseBuild ? "Release" : "Debug";

#if DEBUG
    private const bool IsReleaseBuild = false;
#else
    private const bool IsReleaseBuild = true;
#endif
}
