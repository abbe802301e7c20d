namespace Zorvane.Engine.Core;

/// <summary>Captures the next drawn frame into a PNG file; reports the full path written, or null on failure.</summary>
public interface IScreenshotService
{
    void Capture(string fullPath, Action<string?> completed);
}
