namespace Ninefold.Platform.Tests.Support;

/// <summary>A small JSON record of the content folder.</summary>
public sealed record HeroRecord(int Id, string Name);
