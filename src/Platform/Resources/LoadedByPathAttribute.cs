namespace Ninefold.Platform.Resources;

/// <summary>
/// Marks a record type that other records name by its store path: a field of this type is written in JSON as the
/// path text and holds the store's shared record. The record itself, loaded on its own, is read as a JSON object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LoadedByPathAttribute : Attribute
{
}
