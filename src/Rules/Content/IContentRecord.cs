namespace Ninefold.Rules.Content;

/// <summary>A record of the content that can tell what is wrong with it on its own.</summary>
public interface IContentRecord
{
    /// <summary>What is wrong with the record, in words that follow its file and id, or none when it is sound.</summary>
    string? Problem();
}
