using BenchmarkDotNet.Running;

namespace Ironshift.Benchmarks;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench/Ironshift.Benchmarks -- --filter '*'    (frame benchmarks)
    /// dotnet run -c Release --project bench/Ironshift.Benchmarks -- launch|memory|soak [N]   (the whole game, see ProcessBenchmarks)
    /// </summary>
    public static int Main(string[] args)
    {
        int N(int dflt) => args.Length > 1 && int.TryParse(args[1], out var n) ? n : dflt;
        switch (args.FirstOrDefault())
        {
            case "launch": return ProcessBenchmarks.Launch(N(5));
            case "memory": return ProcessBenchmarks.Memory(N(10));
            case "soak": return ProcessBenchmarks.Soak(N(200));
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
