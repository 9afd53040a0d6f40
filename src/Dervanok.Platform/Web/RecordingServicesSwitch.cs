namespace Dervanok.Platform.Web;

/// <summary>The headless world's services switch: it keeps the mode it is told and starts nothing.</summary>
public sealed class RecordingServicesSwitch : IServicesSwitch
{
    public ServicesMode Mode { get; private set; } = ServicesMode.Local;

    public string ServerAddress { get; private set; } = "";

    public bool ChosenOnCommandLine { get; init; }

    /// <summary>How many times <see cref="Use"/> was called.</summary>
    public int Switches { get; private set; }

    public void Use(ServicesMode mode, string serverAddress)
    {
        Mode = mode;
        ServerAddress = mode == ServicesMode.Server ? serverAddress : "";
        Switches++;
    }
}
