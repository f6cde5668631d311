using BenchmarkDotNet.Running;

namespace Marrowdale.Benchmarks;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Marrowdale.Benchmarks -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
