namespace QM.Platform;

/// <summary>Clipboard text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this process only (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string t) => text = t ?? "";
}
