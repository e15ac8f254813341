namespace Ninefold.ServerLoad;

/// <summary>The server as read <see cref="Seconds"/> into the play: its memory, its processor use since the last sample, and its log's counts so far.</summary>
internal sealed record BattleSample(double Seconds, long ResidentBytes, double Cores, int Warnings, int Errors);
