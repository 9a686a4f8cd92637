namespace QM.Server.Content;

/// <summary>
/// The server's content could not be used. The message names the file and what is wrong with it;
/// <see cref="Problems"/> lists every problem found, not just the first.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException()
        : this("server content is unusable")
    {
    }

    public ContentException(string message)
        : this(message, [message])
    {
    }

    public ContentException(string message, Exception innerException)
        : base(message, innerException)
    {
        Problems = [message];
    }

    public ContentException(string message, IReadOnlyList<string> problems)
        : base(message)
    {
        Problems = problems;
    }

    /// <summary>Every problem found, each naming its file.</summary>
    public IReadOnlyList<string> Problems { get; } = [];
}
