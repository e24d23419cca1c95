using System.Globalization;
using CityDrive.Net;

namespace CityDrive.RoomServer;

/// <summary>Runs a room server for play between machines: <c>--port N</c> (default 5056, 0 for a free one), <c>--loopback</c> to serve this machine only.</summary>
public static class Program
{
    public const int DefaultPort = 5056;

    public static int Main(string[] args)
    {
        int port = DefaultPort;
        bool allInterfaces = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and < 65536:
                    i++;
                    break;
                case "--loopback":
                    allInterfaces = false;
                    break;
                case "--help":
                    Console.WriteLine("CityDrive room server. Options: --port N (default " + DefaultPort + "; 0 takes a free one), --loopback (this machine only).");
                    return 0;
                default:
                    Console.Error.WriteLine("Cannot read option: " + args[i]);
                    return 2;
            }
        }
        using var server = new CityDrive.Net.RoomServer();
        try
        {
            server.Start(port, allInterfaces);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        Console.WriteLine("Room server (protocol " + NetProtocol.Version + ") listening on " + (allInterfaces ? "all interfaces" : "127.0.0.1") + ", port " + server.Port);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        int rooms = -1;
        while (!stop.Wait(2))
        {
            server.Poll();
            if (server.RoomCount != rooms)
            {
                rooms = server.RoomCount;
                Console.WriteLine("Rooms: " + rooms + ", members: " + server.MemberCount);
            }
        }
        return 0;
    }
}
