namespace QM.Platform;

/// <summary>Builds the host a program runs on from its command line: what a game's <c>Main</c> calls.</summary>
public static class HostFactory
{
    /// <summary>The headless host with <c>--headless</c>, else the window host; local files go to the data
    /// directory of <c>--data-dir</c> (else the user's data home).</summary>
    public static Host Create(HostOptions options) => Create(options, DataDirectory.Resolve(options.DataDir));

    /// <summary>The host for <paramref name="options"/> with its local files under <paramref name="dataDirectory"/>
    /// (created when missing); null keeps the preferences in memory.</summary>
    public static Host Create(HostOptions options, string? dataDirectory) =>
        options.Headless ? new HeadlessHost(options, dataDirectory) : new WindowHost(options, dataDirectory);
}
