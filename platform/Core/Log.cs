namespace Tetherlight.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go. The default writes to standard error so summaries on standard output stay clean.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + line);
    }
}

/// <summary>Records lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
    public void Write(LogLevel level, string line) => Lines.Add((level, line));
}

/// <summary>
/// The engine's log of information lines. A process-wide sink is the one static the platform keeps
/// for it, because the vibration back-ends log from plain classes that have no engine at hand.
/// </summary>
public static class Log
{
    public static ILogSink Sink { get; set; } = new ConsoleLogSink();

    public static void Info(string line) => Sink.Write(LogLevel.Info, line);
    public static void Warning(string line) => Sink.Write(LogLevel.Warning, line);
    public static void Error(string line) => Sink.Write(LogLevel.Error, line);
}
