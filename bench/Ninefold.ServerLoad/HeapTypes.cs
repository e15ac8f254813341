using System.Globalization;

using Microsoft.Diagnostics.Runtime;

namespace Ninefold.ServerLoad;

/// <summary>
/// The live objects of another .NET process's heap counted by type, read with the process suspended. Taken after
/// full collections at two moments, the difference divided by the connections opened between them says what each
/// part of a connection costs.
/// </summary>
internal sealed class HeapTypes
{
    private readonly Dictionary<string, (long Count, long Bytes)> _types;

    private HeapTypes(Dictionary<string, (long Count, long Bytes)> types) => _types = types;

    /// <summary>Counts the objects of process <paramref name="processId"/> by type.</summary>
    public static HeapTypes Of(int processId)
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

        return new HeapTypes(types);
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
