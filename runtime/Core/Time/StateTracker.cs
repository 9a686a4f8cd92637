namespace QM.Runtime;

/// <summary>Which one-time hints were shown in this run; never saved.</summary>
public static class StateTracker
{
    private static readonly HashSet<string> visited = new();

    public static bool HasVisited(string key) => visited.Contains(key);

    public static void MarkVisited(string key) => visited.Add(key);

    internal static void Reset() => visited.Clear();
}
