using BenchmarkDotNet.Running;

namespace Shadowline.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Not a benchmark: a quick look at what a gameplay frame allocates, by type.
        if (args is ["allocations"]) AllocationReport.Run();
        else if (args is ["allocations", var n] && int.TryParse(n, out int frames) && frames > 0) AllocationReport.Run(frames);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
