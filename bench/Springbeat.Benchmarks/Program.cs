/*
 * Runs the command whose name exactly equals the first argument, or hands all arguments to
 * BenchmarkDotNet's switcher when none matches.
 */
using BenchmarkDotNet.Running;
using Springbeat.Benchmarks;

if (args.Length > 0 && args[0] == "decoder-alignment")
{
    DecoderAlignmentReport.Run();
    return 0;
}
if (args.Length > 0 && args[0] == "run-allocations") return RunAllocationsCommand.Run();
// The slice drops the command name, so the command's own arguments start at 0.
if (args.Length > 0 && args[0] == "process-figures") return ProcessFiguresCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "render-memory") return RenderMemoryCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "import-speed") return ImportSpeedCommand.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
