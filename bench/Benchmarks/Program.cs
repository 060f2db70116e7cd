using BenchmarkDotNet.Running;
using Benchmarks;

foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args))
    foreach (var file in MainScenePlot.Save(summary)) Console.WriteLine("plot: " + file);
