/*
 * Runs the benchmarks of this assembly that the command line selects.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(QM.Bench.CombatBench.CombatStepBenchmarks).Assembly).Run(args);
