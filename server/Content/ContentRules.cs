namespace QM.Server.Content;

/// <summary>The rules the parsed content must keep before the server serves it.</summary>
internal static class ContentRules
{
    public static IReadOnlyList<string> Check(ContentFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        return [];
    }
}
