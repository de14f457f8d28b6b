namespace CityDrive.Engine;

public enum LogLevel { Info, Error }

/// <summary>Two-level log to the console and to a log file. Safe to call from any thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static int _errors;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static int ErrorCount => Volatile.Read(ref _errors);

    /// <summary>When false, lines go only to the file and to listeners (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[error] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message)
    {
        Interlocked.Increment(ref _errors);
        Write(LogLevel.Error, message);
    }

    public static void ResetErrorCount() => Interlocked.Exchange(ref _errors, 0);

    private static void Write(LogLevel level, string message)
    {
        string line = (level == LogLevel.Error ? "[error] " : "[info] ") + message;
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
        Written?.Invoke(level, message);
    }
}
