using System.Globalization;

namespace Ninefold.Platform.Diagnostics;

/// <summary>
/// The platform log: lines to standard error, to an optional log file and to any added sinks, each line in the
/// file and on standard error dated to the millisecond in local time with its offset. Debug lines go to the file and
/// the sinks; standard error shows them only when <see cref="StandardErrorLevel"/> is lowered. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [];
    private static StreamWriter? _file;
    private static bool _toStandardError = true;
    private static LogLevel _standardErrorLevel = LogLevel.Info;

    /// <summary>Whether lines also go to standard error (on by default).</summary>
    public static bool WriteToStandardError
    {
        get => _toStandardError;
        set => _toStandardError = value;
    }

    /// <summary>The lowest level shown on standard error (info by default: debug lines only reach the file).</summary>
    public static LogLevel StandardErrorLevel
    {
        get => _standardErrorLevel;
        set => _standardErrorLevel = value;
    }

    /// <summary>Writes a debug line: routine events that only help when following the game step by step.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Writes an info line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate)
        {
            sinks = _sinks;
            var toStandardError = _toStandardError && level >= _standardErrorLevel;
            if (toStandardError || _file != null)
            {
                var line = Format(level, message);
                if (toStandardError)
                {
                    Console.Error.WriteLine(line);
                }

                _file?.WriteLine(line);
            }
        }

        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    /// <summary>Appends the log to a file (made with its folder when missing); a file that cannot be opened leaves a warning.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            var stream = new FileStream(path, options);
            lock (Gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot open the log file {path}: {e.Message}");
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Adds a sink that receives every later line.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>One line as the file and standard error show it: date and time, level, message.</summary>
    public static string Format(LogLevel level, string message) => Format(DateTimeOffset.Now, level, message);

    /// <summary>One line dated at <paramref name="time"/>.</summary>
    public static string Format(DateTimeOffset time, LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            LogLevel.Debug => "DEBUG",
            _ => "INFO ",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd'T'HH:mm:ss.fffzzz} {tag} {message}");
    }
}
