using BenchmarkDotNet.Running;

// Run all suites with: dotnet run -c Release --project bench/QuenEngine.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program
{
}
