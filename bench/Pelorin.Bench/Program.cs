using BenchmarkDotNet.Running;

namespace Pelorin.Bench;

/// <summary>Entry point: pick benchmarks by name or filter (`--filter *Solver*`). Other files may extend the class.</summary>
public static partial class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
