namespace Dervanok.Platform.Physics;

/// <summary>Counts from the latest detection pass, for benchmarks, debug overlays and tests of the broad phase.</summary>
public readonly record struct PhysicsStats(int LiveVolumes, int Movers, int PairsTested, int Contacts, int Notices);
