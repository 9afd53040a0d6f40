namespace Dervanok.Desktop.Tests;

/// <summary>A private folder under the system temp folder for one test's stores and screenshots, removed with it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) =>
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dervanok-" + prefix + "-" + Guid.NewGuid().ToString("N"));

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
