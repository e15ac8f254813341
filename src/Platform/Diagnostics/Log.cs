using System.Globalization;

namespace Ninefold.Platform.Diagnostics;

/// <summary>
/// The platform log: lines to standard error, to an optional log file and to any added sinks, each line in the
/// file and on standard error dated to the millisecond in local time with its offset. The file takes lines from
/// <see cref="FileLevel"/> up (info by default) and standard error from <see cref="StandardErrorLevel"/> up; sinks take
/// every line. A line that no destination takes costs nothing: it is never formatted. The file is written through a
/// buffer that is flushed every <see cref="FlushInterval"/>, at once for an error, when the file is closed, when the
/// process exits and before an unhandled exception ends it, so a line written before a crash is not lost. Safe to
/// call from any thread.
/// </summary>
public static class Log
{
    /// <summary>How often the file's buffer is written out.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [];
    private static StreamWriter? _file;
    private static Timer? _flushTimer;
    private static bool _hooked;
    private static bool _toStandardError = true;
    private static LogLevel _standardErrorLevel = LogLevel.Info;
    private static LogLevel _fileLevel = LogLevel.Info;

    /// <summary>Whether lines also go to standard error (on by default).</summary>
    public static bool WriteToStandardError
    {
        get => _toStandardError;
        set => _toStandardError = value;
    }

    /// <summary>The lowest level shown on standard error (info by default).</summary>
    public static LogLevel StandardErrorLevel
    {
        get => _standardErrorLevel;
        set => _standardErrorLevel = value;
    }

    /// <summary>The lowest level the log file takes (info by default; debug lines follow the game step by step).</summary>
    public static LogLevel FileLevel
    {
        get => _fileLevel;
        set => _fileLevel = value;
    }

    /// <summary>Whether a line at <paramref name="level"/> reaches any destination; a caller that builds an expensive line asks first.</summary>
    public static bool IsEnabled(LogLevel level) =>
        _sinks.Length > 0 || (_file != null && level >= _fileLevel) || (_toStandardError && level >= _standardErrorLevel);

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
        if (!IsEnabled(level))
        {
            return;
        }

        ILogSink[] sinks;
        lock (Gate)
        {
            sinks = _sinks;
            var toStandardError = _toStandardError && level >= _standardErrorLevel;
            var toFile = _file != null && level >= _fileLevel;
            if (toStandardError || toFile)
            {
                var line = Format(level, message);
                if (toStandardError)
                {
                    Console.Error.WriteLine(line);
                }

                if (toFile)
                {
                    _file!.WriteLine(line);
                    if (level >= LogLevel.Error)
                    {
                        _file.Flush();
                    }
                }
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
                _file = new StreamWriter(stream);
                _flushTimer ??= new Timer(_ => Flush(), null, FlushInterval, FlushInterval);
                if (!_hooked)
                {
                    _hooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
                    AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                    {
                        Error($"The game stops on an unhandled exception: {e.ExceptionObject}");
                        Flush();
                    };
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot open the log file {path}: {e.Message}");
        }
    }

    /// <summary>Writes out what the log file's buffer holds.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try
            {
                _file?.Flush();
            }
            catch (IOException)
            {
                // A full or vanished disk loses the buffered lines; the game goes on.
            }
        }
    }

    /// <summary>Stops writing to the log file, writing out its buffer first.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _flushTimer?.Dispose();
            _flushTimer = null;
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // As in Flush: what could not be written is lost, the file is closed all the same.
            }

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
