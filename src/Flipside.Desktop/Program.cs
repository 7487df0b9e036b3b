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
        if (options.Version) { Console.WriteLine($"flipside {Cli.Version}"); return 0; }
        if (options.ExportIcons != null)
        {
            try
            {
                foreach (var file in Window.Icons.Export(options.ExportIcons)) Console.WriteLine(file);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"flipside: --export-icons: {e.Message}");
                return 2;
            }
        }
        // Every log line on stderr as it is written: what tests and scripts wait on ("window: first frame drawn", "input: ...").
        if (Environment.GetEnvironmentVariable("FLIPSIDE_VERBOSE") == "1") Log.Verbose = true;
        try
        {
            return options.Headless ? Session.RunHeadless(options) : Session.RunWindow(options);
        }
        catch (UsageException e)
        {
            // Found only once the game starts (an unusable data folder): still a bad argument.
            Console.Error.WriteLine($"flipside: {e.Message}");
            Console.Error.WriteLine(Cli.Usage);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"flipside: crashed: {e}");
            return 1;
        }
    }
}
