using Tetherlight.Platform;

namespace Tetherlight.Tests.Vibration;

/// <summary>Tests that swap the process-wide log sink run alone, so no other test's lines mix in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "Process-wide log sink";
}

/// <summary>Routes the log into memory until disposed, then puts the previous sink back.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ILogSink previous = Log.Sink;
    private readonly MemoryLogSink memory = new();

    public LogCapture()
    {
        Log.Sink = memory;
    }

    /// <summary>The information lines written so far; any other level fails the test.</summary>
    public string[] InfoLines()
    {
        var lines = new string[memory.Lines.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Equal(LogLevel.Info, memory.Lines[i].Level);
            lines[i] = memory.Lines[i].Line;
        }
        return lines;
    }

    public void Clear() => memory.Lines.Clear();

    public void Dispose() => Log.Sink = previous;
}
