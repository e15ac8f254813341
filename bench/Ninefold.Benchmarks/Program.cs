using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ninefold.Benchmarks;

/// <summary>
/// Runs the benchmarks chosen on the command line, then states how dispatch compares with a plain parse and whether each
/// outgoing message allocates no more than its own text.
/// </summary>
public static class Program
{
    /// <summary>Dispatch may take at most this many times a plain parse of the same messages' bytes.</summary>
    public const double DispatchTarget = 1.5;

    /// <summary>Runs the benchmarks; the arguments are the benchmark runner's (for example --filter '*' --job short).</summary>
    public static void Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        foreach (var summary in summaries)
        {
            double? parse = null;
            double? dispatch = null;
            foreach (var report in summary.Reports)
            {
                var mean = report.ResultStatistics?.Mean;
                if (report.BenchmarkCase.Descriptor.Type != typeof(DispatchBenchmarks) || mean == null)
                {
                    continue;
                }

                switch (report.BenchmarkCase.Descriptor.WorkloadMethod.Name)
                {
                    case nameof(DispatchBenchmarks.PlainParseOfBytes):
                        parse = mean;
                        break;
                    case nameof(DispatchBenchmarks.Dispatch):
                        dispatch = mean;
                        break;
                }
            }

            if (parse is > 0 && dispatch is { } measured)
            {
                var ratio = measured / parse.Value;
                var verdict = ratio <= DispatchTarget ? "within" : "over";
                Console.WriteLine($"Dispatch takes {ratio:0.00} x a plain parse of the same messages' bytes ({verdict} the {DispatchTarget:0.0} x target).");
            }

            ReportOutgoingAllocations(summary);
        }
    }

    private static void ReportOutgoingAllocations(Summary summary)
    {
        OutgoingMessageBenchmarks? messages = null;
        foreach (var report in summary.Reports)
        {
            var method = report.BenchmarkCase.Descriptor.WorkloadMethod;
            if (report.BenchmarkCase.Descriptor.Type != typeof(OutgoingMessageBenchmarks) || !report.Success)
            {
                continue;
            }

            if (messages == null)
            {
                messages = new OutgoingMessageBenchmarks();
                messages.Setup();
            }

            // The benchmark returns the text it sent, so the text's own size is known exactly.
            var text = (string)method.Invoke(messages, null)!;
            var textBytes = OutgoingMessageBenchmarks.StringBytes(text.Length);
            var allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            var verdict = allocated <= textBytes ? "within" : "over";
            Console.WriteLine($"{method.Name}: {allocated} B allocated, its {text.Length}-character text is {textBytes} B ({verdict} target).");
        }

        messages?.Cleanup();
    }
}
