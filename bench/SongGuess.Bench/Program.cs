using BenchmarkDotNet.Running;
using SongGuess.Bench.Audio;
using SongGuess.Bench.Render;

// Side-by-side measurements that BenchmarkDotNet cannot interleave have their own command.
if (args.Length > 0 && args[0] == ClipDecodeSideBySide.Command) return ClipDecodeSideBySide.Run(args);
if (args.Length > 0 && args[0] == RawRaylibBaseline.Command) return RawRaylibBaseline.Run(args);
if (args.Length > 0 && args[0] == SongGuess.Bench.Server.ScaleOut.Command) return SongGuess.Bench.Server.ScaleOut.Run(args);

// Every benchmark class in this assembly is listed; pick with --filter, e.g. --filter '*Frame*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
