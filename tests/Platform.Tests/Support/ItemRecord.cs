namespace Ninefold.Platform.Tests.Support;

/// <summary>Another JSON record type, to ask for a record as the wrong type.</summary>
public sealed record ItemRecord(int Price);
