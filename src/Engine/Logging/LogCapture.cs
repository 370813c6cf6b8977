using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Collects the lines written by the current asynchronous flow (and whatever it awaits) until it
/// is disposed. Tests use it to check log lines without seeing other tests' output.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly LogCapture? previous;

    private LogCapture()
    {
        previous = Log.Capture;
        Log.Capture = this;
    }

    public static LogCapture Start() => new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public bool Contains(string message, LogLevel? level = null) =>
        Lines.Any(l => l.Message == message && (level is null || l.Level == level));

    internal void Add(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
        previous?.Add(level, message);
    }

    public void Dispose()
    {
        if (Log.Capture == this) Log.Capture = previous;
    }
}
