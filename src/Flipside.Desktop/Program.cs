namespace Flipside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CliOptions options;
        try { options = Cli.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"flipside: {e.Message}");
            Console.Error.WriteLine(Cli.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(Cli.Usage); return 0; }
        try
        {
            return options.Headless ? Session.RunHeadless(options) : Session.RunWindow(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"flipside: crashed: {e}");
            return 1;
        }
    }
}
