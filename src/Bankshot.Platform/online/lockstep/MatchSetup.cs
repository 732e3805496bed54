namespace Bankshot.Platform;

/// <summary>What a match is played with, decided by the host and sent to everyone.</summary>
public sealed record MatchSetup(int Seed, int Colour1, int Colour2, int Delay, int LocalPlayer);
