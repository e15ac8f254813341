namespace Ninefold.Rules.Content;

/// <summary>A content record is missing or broken; the message names the file and, when it was read, the id.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A failure about one file.</summary>
    public ContentException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
