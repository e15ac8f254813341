namespace Ninefold.Desktop;

/// <summary>The game cannot start as asked: its settings cannot be read. The message says why.</summary>
internal sealed class StartUpException : Exception
{
    /// <summary>A start-up fault with its cause.</summary>
    public StartUpException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
