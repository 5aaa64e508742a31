using BenchmarkDotNet.Running;
using Qel.Benchmarks.Measure;

namespace Qel.Benchmarks;

internal static class Program
{
    // "measure NAME ..." runs one of the measurements that do not fit BenchmarkDotNet; anything else goes to it.
    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "measure")
        {
            return await MeasureMode.RunAsync(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
