using BenchmarkDotNet.Running;

namespace Shadowline.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Not a benchmark: a quick look at what a gameplay frame allocates, by type.
        if (args is ["allocations"]) AllocationReport.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
