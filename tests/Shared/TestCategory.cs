namespace QM.Tests;

/// <summary>
/// The categories tests are marked with, for the filter of a quick local run. An end-to-end test
/// plays a whole program or a whole combat (the kill loop, the stage tester's chapters, the driver's
/// replays, the perf run, the meta flows), or walks the game's screens against its local server over
/// loopback for seconds at a time (the scene-content guard, the tutorial, the combat loading and the
/// progression watchers): CI runs it with everything else, and
/// <c>dotnet test Quillmarsh.slnx --filter "Category!=EndToEnd"</c> leaves it out.
/// <code>[Trait(TestCategory.Name, TestCategory.EndToEnd)]</code>
/// </summary>
public static class TestCategory
{
    /// <summary>The trait's name, the one the filter's <c>Category</c> reads.</summary>
    public const string Name = "Category";

    public const string EndToEnd = "EndToEnd";
}
