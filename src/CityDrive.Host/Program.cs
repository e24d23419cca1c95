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
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        var view = new TerminalView(Console.Out, options.Verbose, interactive: !Console.IsOutputRedirected);
        return new GameSession(options, view).Run();
    }
}
