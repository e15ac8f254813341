using System.Diagnostics;
using System.Globalization;

using Microsoft.Diagnostics.Runtime;

namespace Ninefold.ServerLoad;

/// <summary>
/// The live objects of another .NET process's heap counted by type, read with the process suspended. Taken after
/// full collections at two moments, the difference divided by the connections opened between them says what each
/// part of a connection costs. Each count is taken by a child process of its own (this program with
/// "--heap-types-of PID"), as attaching to the same process a second time from one process is not reliable.
/// </summary>
internal sealed class HeapTypes
{
    private readonly Dictionary<string, (long Count, long Bytes)> _types;

    private HeapTypes(Dictionary<string, (long Count, long Bytes)> types) => _types = types;

    /// <summary>Counts the objects of process <paramref name="processId"/> by type, in a child process.</summary>
    public static async Task<HeapTypes> OfAsync(int processId, CancellationToken cancellationToken)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ninefold.ServerLoad.exe" : "Ninefold.ServerLoad");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("--heap-types-of");
        start.ArgumentList.Add(processId.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var types = new Dictionary<string, (long Count, long Bytes)>(StringComparer.Ordinal);
        while (await process.StandardOutput.ReadLineAsync(cancellationToken) is { } line)
        {
            var fields = line.Split('\t');
            types[fields[0]] = (long.Parse(fields[1], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture));
        }

        await process.WaitForExitAsync(cancellationToken);
        return process.ExitCode == 0 ? new HeapTypes(types) : throw new InvalidOperationException($"Counting the heap of process {processId} failed ({process.ExitCode}).");
    }

    /// <summary>Prints the objects of process <paramref name="processId"/> by type, a line each: the name, the count and the bytes, tab-separated.</summary>
    public static int Print(int processId)
    {
        foreach (var (name, (count, bytes)) in Count(processId))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name.Replace('\t', ' ')}\t{count}\t{bytes}"));
        }

        return 0;
    }

    private static Dictionary<string, (long Count, long Bytes)> Count(int processId)
    {
        using var target = DataTarget.AttachToProcess(processId, suspend: true);
        using var runtime = target.ClrVersions[0].CreateRuntime();
        var types = new Dictionary<string, (long Count, long Bytes)>(StringComparer.Ordinal);
        foreach (var item in runtime.Heap.EnumerateObjects())
        {
            if (!item.IsValid || item.IsFree)
            {
                continue;
            }

            var name = item.Type?.Name ?? "(unknown)";
            var (count, bytes) = types.GetValueOrDefault(name);
            types[name] = (count + 1, bytes + (long)item.Size);
        }

        return types;
    }

    /// <summary>Prints the <paramref name="top"/> types that grew most from <paramref name="before"/> to this, per one of <paramref name="connections"/>.</summary>
    public void PrintGrowth(HeapTypes before, int connections, int top, string title)
    {
        var growth = _types
            .Select(t => (Name: t.Key, Count: t.Value.Count - before._types.GetValueOrDefault(t.Key).Count, Bytes: t.Value.Bytes - before._types.GetValueOrDefault(t.Key).Bytes))
            .OrderByDescending(t => t.Bytes)
            .ToList();
        Console.WriteLine($"{title}: the types that grew most, per connection");
        Console.WriteLine($"{"bytes",9} {"objects",8}  type");
        foreach (var (name, count, bytes) in growth.Take(top))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)connections,9:0} {count / (double)connections,8:0.00}  {name}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{growth.Sum(t => t.Bytes) / (double)connections,9:0} in all"));
        Console.WriteLine();
    }
}
