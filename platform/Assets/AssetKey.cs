namespace QM.Platform;

/// <summary>
/// Asset keys are "bundle/name": exactly one "/", both parts non-empty, only [a-z0-9_.-],
/// and no "..". A key is checked before it is used to find anything, files included.
/// </summary>
public static class AssetKey
{
    public const int MaxLength = 200;

    public static bool IsValid(string? key) => Validate(key) == null;

    /// <summary>Null for a good key, else why it is refused.</summary>
    public static string? Validate(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "empty key";
        if (key.Length > MaxLength) return "key too long";
        int slash = -1;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '/')
            {
                if (slash >= 0) return "more than one '/'";
                slash = i;
            }
            else if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '_' || c == '.' || c == '-'))
                return "character not allowed";
        }
        if (slash < 0) return "no '/'";
        if (slash == 0 || slash == key.Length - 1) return "empty bundle or name";
        if (key.Contains("..", StringComparison.Ordinal)) return "'..' not allowed";
        if (slash == 1 && key[0] == '.' || key.EndsWith("/.", StringComparison.Ordinal)) return "'.' is not a name";
        return null;
    }

    public static (string Bundle, string Name) Split(string key)
    {
        int slash = key.IndexOf('/');
        return (key[..slash], key[(slash + 1)..]);
    }
}
