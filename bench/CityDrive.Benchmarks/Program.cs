/*
 * Picks what to run from the first argument: a match with one of four command words, case
 * included, hands over all arguments and returns that command's exit code.
 */
using BenchmarkDotNet.Running;
using CityDrive.Benchmarks.Paired;
using CityDrive.Benchmarks.Readme;

namespace CityDrive.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == RoomServerLoad.Command)
        {
            return RoomServerLoad.Run(args);
        }
        if (args.Length > 0 && args[0] == RoomDirectoryLoad.Command)
        {
            return RoomDirectoryLoad.Run(args);
        }
        if (args.Length > 0 && args[0] == PairedRun.Command)
        {
            return PairedRun.Run(args);
        }
        if (args.Length > 0 && args[0] == ReadmeCommand.Command)
        {
            return ReadmeCommand.Run(args);
        }
        // Anything else, no arguments included, goes to BenchmarkDotNet's own switcher, whose
        // outcome does not change the exit code of 0.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
