using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kestrune.Bench -- --filter '*ContentLoad*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
