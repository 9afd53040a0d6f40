namespace Dervanok.Platform;

/// <summary>A clipboard for headless worlds: it keeps what was copied, for tests to read.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string Text { get; private set; } = "";

    public void SetText(string text) => Text = text ?? "";
}
