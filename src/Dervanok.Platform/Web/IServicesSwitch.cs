namespace Dervanok.Platform.Web;

/// <summary>
/// The host's control of the online services in use: the settings panel asks it to move to another
/// mode, the host starts or stops what that needs (the embedded server) and points the endpoints there.
/// Called on the game thread; <see cref="Use"/> returns at once, work that takes time happens off it.
/// </summary>
public interface IServicesSwitch
{
    ServicesMode Mode { get; }

    /// <summary>The shared server's address while <see cref="Mode"/> is <see cref="ServicesMode.Server"/>, else "".</summary>
    string ServerAddress { get; }

    /// <summary>True when the command line chose the services for this run: the stored setting then waits for the next start.</summary>
    bool ChosenOnCommandLine { get; }

    /// <summary>Moves to <paramref name="mode"/> (with <paramref name="serverAddress"/> for a shared server).</summary>
    void Use(ServicesMode mode, string serverAddress);
}
