using BenchmarkDotNet.Running;

namespace Ironshift.Benchmarks;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Ironshift.Benchmarks -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
