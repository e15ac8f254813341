namespace Ninefold.Platform.Resources;

/// <summary>A JSON record that checks itself once the resource store has read it.</summary>
public interface IValidatedRecord
{
    /// <summary>What is wrong with the record, or none when it is sound; a broken record is not served.</summary>
    string? Validate();
}
