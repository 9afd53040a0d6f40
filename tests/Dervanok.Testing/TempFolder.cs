namespace Dervanok.Testing;

/// <summary>
/// A fresh folder under the system temp folder for one test's stores, databases, logs and
/// screenshots, removed with everything in it afterwards.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="prefix">Names the folder after the test that owns it: <c>dervanok-PREFIX-…</c>.</param>
    public TempFolder(string prefix = "tests")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dervanok-" + prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A path inside the folder, from its parts.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
