using BenchmarkDotNet.Running;

namespace Benchmarks;

// Run all benchmarks: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
public static class Program
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
