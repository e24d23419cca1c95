using BenchmarkDotNet.Running;

namespace CityDrive.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == RoomServerLoad.Command)
        {
            return RoomServerLoad.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
