/*
 * Turns the command line into one game session and its result into the process exit code; bad
 * options and a request for help are answered before a view or session exists.
 */
namespace CityDrive.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("CityDrive: " + ex.Message + " Try --help.");
            return ExitCodes.BadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitCodes.Done;
        }
        var view = new TerminalView(Console.Out, options.Verbose, interactive: !Console.IsOutputRedirected, Console.Error);
        try
        {
            // What Run returns is the exit code. An exception it lets out becomes InternalError,
            // except OutOfMemoryException, which the filter lets pass.
            return new GameSession(options, view).Run();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever escaped the session's own handling: one line, never a stack trace.
            Console.Error.WriteLine("CityDrive stopped: " + ex.Message);
            return ExitCodes.InternalError;
        }
    }
}
