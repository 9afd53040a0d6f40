namespace Dervanok.Gameplay;

/// <summary>What the soldier figure shows, read from its animation parameters.</summary>
public enum SoldierState
{
    Standing,
    Walking,
    RifleRun,
    Prone,
    Firing,
    GunPlay,
    Fleeing,
    DeathRunning,
    DeathProne,
    DeathCrumple,
    DeathSpin,
    DeathFrontHead,
    DeathBackHead,
}
