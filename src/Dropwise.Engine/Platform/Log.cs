namespace Dropwise.Engine.Platform;

/// <summary>A log of plain text lines.</summary>
public interface ILog
{
    void Log(string line);
}

/// <summary>Writes each line to a text writer (standard error by default).</summary>
public sealed class ConsoleLog(TextWriter? writer = null) : ILog
{
    private readonly TextWriter _writer = writer ?? Console.Error;

    public void Log(string line) => _writer.WriteLine(line);
}

/// <summary>Keeps every line; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Log(string line) => _lines.Add(line);
}
