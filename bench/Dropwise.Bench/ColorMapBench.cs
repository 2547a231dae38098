/*
 * Measures the time and allocations of generating the whole colour map and of one pigment mix.
 */
using BenchmarkDotNet.Attributes;
using Dropwise.Game.Mixing;

namespace Dropwise.Bench;

[MemoryDiagnoser]
public class ColorMapBench
{
    [Benchmark]
    public byte[] Generate() => ColorMapGenerator.Generate();

    [Benchmark]
    public float MixOne() => PigmentModel.Mix(0.2f, 0.5f, 0.3f).r;
}
