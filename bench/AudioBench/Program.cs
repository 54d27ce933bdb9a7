/*
 * Runs the benchmark classes of this assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(MurmurManor.Bench.Audio.MixerBenchmarks).Assembly).Run(args);
