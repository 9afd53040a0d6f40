namespace Dervanok.Gameplay;

/// <summary>
/// The names of the state-machine parameters that components and content share, in one place. The
/// names themselves are the animation content's and stay as they are.
/// </summary>
public static class AnimParams
{
    /// <summary>The rifle's state machine (<see cref="RifleAnim"/>, <see cref="RiflePose"/>).</summary>
    public static class Rifle
    {
        /// <summary>The scope is raised to the eye.</summary>
        public const string Raised = "ngeker";
    }

    /// <summary>The scope camera's state machine (<see cref="ScopeAnim"/>, <see cref="ScopeSway"/>, <see cref="ScopeHud"/>).</summary>
    public static class Scope
    {
        /// <summary>The breath is held: the aim stops swaying.</summary>
        public const string Steady = "steady";

        /// <summary>Recoil after a shot.</summary>
        public const string Shake = "shake";
    }

    /// <summary>A soldier's state machine (<see cref="Terrorist"/>, <see cref="Hitable"/>, <see cref="SoldierRig"/>).</summary>
    public static class Soldier
    {
        public const string Walking = "iswalking";
        public const string RifleRun = "riflerun";
        public const string Prone = "pronef";
        public const string Firing = "firingrifle";
        public const string GunPlay = "gunplay";

        /// <summary>Alarmed: runs for the escape point.</summary>
        public const string RunFast = "runfast";

        public const string RunDied = "rundied";
        public const string ProneDeath = "pronedeath";
        public const string Dying1 = "dying1";
        public const string Dying2 = "dying2";
        public const string FrontHeadshot = "fheadshot";
        public const string BackHeadshot = "bheadshot";
    }

    /// <summary>The mission text's state machine (<see cref="MissionTextPulse"/>).</summary>
    public static class MissionText
    {
        /// <summary>The kill counter swells for a moment.</summary>
        public const string GetBig = "getbig";
    }
}
