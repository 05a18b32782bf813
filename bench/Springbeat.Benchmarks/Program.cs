using BenchmarkDotNet.Running;
using Springbeat.Benchmarks;

if (args.Length > 0 && args[0] == "decoder-alignment")
{
    DecoderAlignmentReport.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
