using System.Diagnostics;

namespace Mervane.Engine;

/// <summary>Severity of a log line, from the console's point of view.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

/// <summary>One line handed to log listeners.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogLevel Level, object? Context);

/// <summary>
/// The application log: developer texts in English, three levels plus assertion and exception.
/// Listeners receive every line (text, stack trace, level) on the thread that logged it.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line logged by the current world's code. Subscribers must be quick and thread-safe.</summary>
    public static event Action<LogEntry> MessageReceived
    {
        add { Listeners s = WorldRegistry.Of<Listeners>(); lock (s) { s.Handlers += value; } }
        remove { Listeners s = WorldRegistry.Of<Listeners>(); lock (s) { s.Handlers -= value; } }
    }

    // The console settings are the process's: the program sets them once, before any world is made.

    /// <summary>Lines are also written to standard error when set (the desktop program sets it).</summary>
    public static bool WriteToConsole { get; set; }

    /// <summary>Lowest level written to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message, object? context = null) => Write(message, LogLevel.Info, context, null);

    public static void Warning(string message, object? context = null) => Write(message, LogLevel.Warning, context, null);

    public static void Error(string message, object? context = null) => Write(message, LogLevel.Error, context, null);

    /// <summary>Logs an assertion failure when the condition does not hold.</summary>
    public static void Assert(bool condition, string message = "Assertion failed", object? context = null)
    {
        if (!condition)
        {
            Write(message, LogLevel.Assert, context, null);
        }
    }

    public static void Exception(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().FullName + ": " + exception.Message, LogLevel.Exception, context, exception.StackTrace ?? string.Empty);
    }

    private static void Write(string message, LogLevel level, object? context, string? stackTrace)
    {
        stackTrace ??= level >= LogLevel.Warning ? new StackTrace(2, false).ToString() : string.Empty;
        Listeners s = WorldRegistry.Of<Listeners>();
        Action<LogEntry>? listeners;
        lock (s)
        {
            listeners = s.Handlers;
        }

        if (WriteToConsole && level >= ConsoleLevel)
        {
            Console.Error.WriteLine("[" + level + "] " + message);
        }

        listeners?.Invoke(new LogEntry(message, stackTrace, level, context));
    }

    private sealed class Listeners
    {
        public Action<LogEntry>? Handlers;
    }
}
