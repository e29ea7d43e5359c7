namespace Pebbleworth.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(int Frame, string Channel, LogLevel Level, string Message)
{
    public override string ToString() =>
        $"[{Frame}] {Channel} {Level.ToString().ToUpperInvariant()}: {Message}";
}

/// <summary>Where log lines go: the console, a file, the test's memory.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: plain messages with a channel and a level. Every entry is kept in a bounded memory
/// ring that tests read, and handed to the sinks.
/// </summary>
public sealed class EngineLog
{
    public const string DefaultChannel = "Game";
    private readonly List<ILogSink> _sinks = new();
    private readonly List<LogEntry> _entries = new();
    private readonly Func<int> _frame;

    public EngineLog(Func<int> frame) => _frame = frame;

    /// <summary>How many entries the memory keeps; the oldest go first.</summary>
    public int Capacity { get; set; } = 20_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message, string channel = DefaultChannel) => Write(LogLevel.Info, message, channel);
    public void Warning(string message, string channel = DefaultChannel) => Write(LogLevel.Warning, message, channel);
    public void Error(string message, string channel = DefaultChannel) => Write(LogLevel.Error, message, channel);

    public void Exception(string where, Exception e) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", DefaultChannel);

    public void Write(LogLevel level, string message, string channel = DefaultChannel)
    {
        var entry = new LogEntry(_frame(), channel, level, message);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 4);
        _entries.Add(entry);
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>Messages of a level (any channel), oldest first.</summary>
    public IEnumerable<string> Messages(LogLevel? level = null, string? channel = null) =>
        _entries.Where(e => (level is null || e.Level == level) && (channel is null || e.Channel == channel))
                .Select(static e => e.Message);

    public void Clear() => _entries.Clear();
}

/// <summary>Writes each entry as one line to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}

/// <summary>Appends each entry as one line to a file; reports once and stops if the file can't be written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be written ({e.Message}); logging to standard output only.");
        }
    }

    public void Write(in LogEntry entry) => _writer?.WriteLine(entry.ToString());

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}

/// <summary>The log of the current runtime, in the engine's usual spelling.</summary>
public static class Log
{
    public static void Info(string message, string channel = EngineLog.DefaultChannel) => EngineRuntime.Current.Log.Info(message, channel);
    public static void Warning(string message, string channel = EngineLog.DefaultChannel) => EngineRuntime.Current.Log.Warning(message, channel);
    public static void Error(string message, string channel = EngineLog.DefaultChannel) => EngineRuntime.Current.Log.Error(message, channel);
    public static void Exception(string where, Exception e) => EngineRuntime.Current.Log.Exception(where, e);
}
