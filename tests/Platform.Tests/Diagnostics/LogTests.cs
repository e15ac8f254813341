/*
 * Checks the platform log's line format, its level filter and when lines reach the disk. Two tests
 * open a real log file, write lines tagged with a fresh token, and read back only the lines that
 * carry it. The log's settings and the console's error writer belong to the whole process, so both
 * tests put them back in a finally block. One pattern, DatedLine, both validates the lines and
 * finds where each message starts.
 */
using System.Text.RegularExpressions;

using Ninefold.Platform.Diagnostics;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Diagnostics;

// The log's levels and file are the process's own: these tests run alone.
[Collection(nameof(LogTests))]
[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
public sealed partial class LogTests
{
    [Fact]
    public void Each_line_is_dated_and_debug_lines_reach_the_file_at_its_debug_level_but_not_standard_error()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("logs", "game.log");
        var token = Guid.NewGuid().ToString("N");
        var standardError = new StringWriter();
        var previousError = Console.Error;
        // Standard error is swapped before the first line is logged, so the writer sees all that
        // the log shows there.
        Console.SetError(standardError);
        Log.FileLevel = LogLevel.Debug;
        Log.OpenFile(file);
        try
        {
            Log.Debug($"routine {token}");
            Log.Info($"event {token}");
            Log.Error($"failure {token}");
        }
        finally
        {
            // The file is closed before it is read below, because lines less severe than an error
            // may still sit in the buffer.
            Log.CloseFile();
            // The next test relies on Info being the file level when it expects debug to be
            // disabled.
            Log.FileLevel = LogLevel.Info;
            Console.SetError(previousError);
        }

        var written = File.ReadAllLines(file).Where(l => l.Contains(token, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, written.Count);
        Assert.All(written, line => Assert.Matches(DatedLine(), line));
        Assert.Equal(["DEBUG", "INFO", "ERROR"], written.Select(l => DatedLine().Match(l).Groups["level"].Value));
        var shown = standardError.ToString().Split(Environment.NewLine).Where(l => l.Contains(token, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, shown.Count);
        Assert.EndsWith($"event {token}", shown[0]);
        Assert.EndsWith($"failure {token}", shown[1]);
        Assert.All(shown, line => Assert.Matches(DatedLine(), line));
    }

    [Fact]
    public void At_the_default_level_the_file_takes_no_debug_line_an_error_is_on_disk_at_once_and_the_rest_at_the_close()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("game.log");
        var token = Guid.NewGuid().ToString("N");
        var wroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        Log.OpenFile(file);
        try
        {
            Assert.False(Log.IsEnabled(LogLevel.Debug));
            Assert.True(Log.IsEnabled(LogLevel.Info));
            Log.Debug($"routine {token}");
            Log.Info($"event {token}");
            Log.Error($"failure {token}");

            // The error wrote out the buffer with it; nothing waits for the timer or the close.
            Assert.Equal(["event", "failure"], Lines(file, token));
            // Logged after the mid-run read, so it is only looked for once the file is closed.
            Log.Warning($"late {token}");
        }
        finally
        {
            Log.CloseFile();
            Log.WriteToStandardError = wroteToStandardError;
        }

        Assert.Equal(["event", "failure", "late"], Lines(file, token));
    }

    [Fact]
    public void A_line_carries_the_date_time_and_offset_of_its_moment()
    {
        var moment = new DateTimeOffset(2026, 3, 7, 21, 4, 5, 67, TimeSpan.FromHours(-5));

        // The level is padded to five characters, the width of DEBUG and ERROR, and a space
        // follows; hence the two spaces after WARN. The 67 milliseconds become .067.
        Assert.Equal("2026-03-07T21:04:05.067-05:00 WARN  low on gold", Log.Format(moment, LogLevel.Warning, "low on gold"));
    }

    // The first word of each message that carries <paramref name="token"/>, read while the log may still hold the file.
    private static List<string> Lines(string file, string token)
    {
        // The log still has the file open for writing, so this reader must share write access or
        // the open can fail on Windows.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // The pattern's match ends on the first character of the message, so its length less one
        // is where the message starts. For "2026-03-07T21:04:05.067-05:00 WARN  low on gold" the
        // match is 37 long, the slice starts at 36 and the result is "low".
        return [.. reader.ReadToEnd().Split('\n').Where(l => l.Contains(token, StringComparison.Ordinal)).Select(l => l[(DatedLine().Match(l).Length - 1)..].Split(' ')[0])];
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}[+-]\d{2}:\d{2} (?<level>DEBUG|INFO|WARN|ERROR) +\S")]
    private static partial Regex DatedLine();
}
