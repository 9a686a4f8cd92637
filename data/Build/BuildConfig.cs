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
    /// A build for the public: pins the server environment to production and changes developer
    /// defaults. A Release build is the production build, a Debug build the development build; every
    /// project of one build is compiled in the same configuration, so they all agree.
    /// </summary>
    public static bool Production => ProductionOverride ?? BuiltAsProduction;

    /// <summary>What this build was compiled as, whatever <see cref="ProductionOverride"/> says.</summary>
#if DEBUG
    public static readonly bool BuiltAsProduction = false;
#else
    public static readonly bool BuiltAsProduction = true;
#endif

    /// <summary>
    /// Lets a test run the code of either build: set to true or false to answer
    /// <see cref="Production"/> with it, null to follow the build again.
    /// </summary>
    public static bool? ProductionOverride { get; set; }
}
