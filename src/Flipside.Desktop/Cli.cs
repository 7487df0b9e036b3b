/*
 * Turns the argument array into a filled CliOptions, or stops with a one-line UsageException when
 * it detects a problem. Cli.Parse works in two stages: a loop stores what each flag says, then
 * checks that need the whole command line run, so the order in which flags were typed does not
 * affect them. In that second stage a replay is loaded and overwrites seed, scene and ads, output
 * paths are checked, the data folder is created and the input script is read. Parsing therefore
 * touches the disk, and the options it returns already hold the loaded Replay and InputScript.
 */
using System.Globalization;

namespace Flipside.Desktop;

/// <summary>The parsed command line.</summary>
public sealed class CliOptions
{
    /// <summary>
    /// Null when the option was not given. Parse refuses a blank value, so after parsing this is
    /// either null or a real path.
    /// </summary>
    public string? DataDir;
    public int Scene;
    /// <summary>
    /// Null when no seed was chosen. Parse fills it from the recording for --replay, and from the
    /// tick count for --record without --seed.
    /// </summary>
    public int? Seed;
    public bool FixedDt;
    /// <summary>
    /// Null when no limit was asked for. With --replay and no --frames, it becomes the number of
    /// recorded frames.
    /// </summary>
    public int? Frames;
    public bool Headless;
    public string? InputFile;
    /// <summary>
    /// Parsed from InputFile at the end of Parse, and null when --input was not given.
    /// </summary>
    public InputScript? Input;
    public bool Monkey;
    /// <summary>The monkey stays in the start scene (single-scene soaks).</summary>
    public bool MonkeyStays;
    public string? Dump;
    public string? Screenshot;
    public string? Bench;
    /// <summary>With --bench: quit once this many frames are measured after the warm-up.</summary>
    public int? BenchFrames;
    public AdsMode Ads = AdsMode.Ok;
    public bool NoBrowser;
    public bool Help;
    public bool Version;
    /// <summary>Write the icon's PNG files into this directory and exit (used when packing a release).</summary>
    public string? ExportIcons;
    /// <summary>The window's size at start (window mode); null: 540 × 960.</summary>
    public (int Width, int Height)? WindowSize;
    public string? Record;
    public string? ReplayFile;
    /// <summary>
    /// Loaded from ReplayFile by Parse, which also copies its seed, scene and ads mode over the
    /// fields above.
    /// </summary>
    public Replay? Replay;

    /// <summary>Where the store lives: the option, else the system's own place for it (see <see cref="Platform.Conventions"/>).</summary>
    public string ResolveDataDir()
    {
        // An empty string counts as not given here, which matters only for options built without
        // Parse.
        if (!string.IsNullOrEmpty(DataDir)) return DataDir;
        return Platform.Conventions.DataDirectory(Platform.HostEnvironment.Current);
    }
}

/// <summary>Thrown for a bad command line; the message is one line naming the problem.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line by hand: a handful of flags, each checked with a clear message.</summary>
public static class Cli
{
    /// <summary>The game's version, as set once in Directory.Build.props.</summary>
    public static string Version =>
        typeof(Cli).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0]
        ?? typeof(Cli).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// Written by hand beside the switch in Parse: a new flag, range or default has to be changed
    /// in both places, as nothing ties them together.
    /// </summary>
    public const string Usage = """
        usage: flipside [options]
          --data-dir DIR      where the preference store lives (default: Linux $XDG_DATA_HOME/flipside, else
                              ~/.local/share/flipside; Windows %APPDATA%\Flipside; macOS ~/Library/Application Support/Flipside)
          --scene N           start in scene N (0-9); scene 0 runs one frame first so the profile exists
          --seed N            seed every random draw
          --fixed-dt          every frame advances exactly 1/60 s
          --frames N          quit after N frames
          --headless          no window, no drawing, no sound device; all logic runs (implies --fixed-dt)
          --input FILE        scripted input: 'FRAME tap X Y', 'FRAME key NAME', 'FRAME click NAME', 'FRAME type TEXT'
          --monkey            random taps, button clicks and keys every few frames (soak runs)
          --monkey-stay       the same, staying in the start scene: a way out restarts the scene instead, and is not pressed again
          --dump FILE         at exit, write the scene, objects, store and log as JSON
          --screenshot FILE   at exit, save the window as PNG (window mode only)
          --bench FILE        at exit, write frame timings and memory figures as JSON (measured after a warm-up
                              of at least 2 s and 120 frames)
          --bench-frames N    with --bench, quit once N frames are measured
          --ads ok|fail|off   the house-ad service: ads load and show (default), every load fails, or no service
          --no-browser        log web addresses instead of opening the browser (implied by --headless)
          --record FILE       write the seed, every frame's time step and every input event to FILE
          --replay FILE       play a recording back exactly (its seed, start scene, steps and input)
          --window-size WxH   open the window at this size in pixels (default 540x960); the view keeps 9:16
          --export-icons DIR  write the game's icon as PNG files (16 to 256 pixels) into DIR and exit
          --version           print the game's version
          --help              this text
        """;

    /// <summary>"WxH" with both sides from 180 × 320 up to 7680 × 4320.</summary>
    private static (int, int) ParseSize(string text)
    {
        // The separator is a lower-case x and there must be exactly two parts: "540x960" passes,
        // while "540X960" gives one part and "540x960x2" gives three. NumberStyles.None also
        // refuses signs and spaces, so "+540x960" fails too.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 180 && h >= 320 && w <= 7680 && h <= 4320)
            return (w, h);
        throw new UsageException($"--window-size must be WIDTHxHEIGHT from 180x320 to 7680x4320, got \"{text}\"");
    }

    /// <summary>Input scripts are read whole; a hand-written or generated one stays far below this.</summary>
    public const long MaxInputScriptBytes = 16 * 1024 * 1024;

    /// <summary>
    /// When a flag is repeated, the later value wins. --help and --version only set a field, so the
    /// remaining arguments are still parsed and can still throw.
    /// </summary>
    public static CliOptions Parse(string[] args)
    {
        var o = new CliOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares the loop's i and moves it onto the value, so the loop's own i++ then lands on
            // the next flag. Call it once per flag, since a second call would consume another
            // argument.
            string Value()
            {
                // A following "--" argument means the value was forgotten: "--dump --headless" is
                // an error rather than a file named "--headless". A single dash is let through,
                // which is what allows "--seed -5".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            int Int(string name, int min, int max)
            {
                var v = Value();
                // Both ends of the range are allowed. A number too large for an int makes TryParse
                // fail, so it gets the same message as text that is not a number.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException($"{name} must be a whole number from {min} to {max}, got \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    // An empty value would quietly fall back to the real save in the home folder.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new UsageException("--data-dir needs a folder, got an empty value");
                    break;
                case "--scene": o.Scene = Int("--scene", 0, 9); break;
                case "--seed": o.Seed = Int("--seed", int.MinValue, int.MaxValue); break;
                case "--fixed-dt": o.FixedDt = true; break;
                case "--frames": o.Frames = Int("--frames", 1, int.MaxValue); break;
                // Nothing sets these fields back to false, so the implied flags hold wherever
                // --headless stands on the line.
                case "--headless": o.Headless = true; o.FixedDt = true; o.NoBrowser = true; break;
                case "--input": o.InputFile = Value(); break;
                case "--monkey": o.Monkey = true; break;
                // Sets Monkey as well, so a test of Monkey alone covers both flags.
                case "--monkey-stay": o.Monkey = true; o.MonkeyStays = true; break;
                case "--dump": o.Dump = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--bench": o.Bench = Value(); break;
                case "--bench-frames": o.BenchFrames = Int("--bench-frames", 1, int.MaxValue); break;
                case "--ads":
                    o.Ads = Value() switch
                    {
                        "ok" => AdsMode.Ok,
                        "fail" => AdsMode.Fail,
                        "off" => AdsMode.Off,
                        var v => throw new UsageException($"--ads must be ok, fail or off, got \"{v}\""),
                    };
                    break;
                case "--no-browser": o.NoBrowser = true; break;
                case "--record": o.Record = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--window-size": o.WindowSize = ParseSize(Value()); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--export-icons": o.ExportIcons = Value(); break;
                default: throw new UsageException($"unknown argument \"{a}\"");
            }
        }
        // Tested before the recording is opened, so a conflicting command line is reported without
        // reading the file.
        if (o.Record != null && o.ReplayFile != null) throw new UsageException("--record and --replay cannot be used together");
        if (o.ReplayFile != null)
        {
            // Only these three kinds of failure become a usage message; anything else Load throws
            // passes through unchanged.
            try { o.Replay = Replay.Load(o.ReplayFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { throw new UsageException($"--replay: {e.Message}"); }
            if (o.Input != null || o.Monkey) throw new UsageException("--replay brings its own input; drop --input and --monkey");
            // The recording's seed and start scene replace any given on the command line, since
            // its steps and input only fit the run they came from.
            o.Seed = o.Replay.Seed;
            o.Scene = o.Replay.Scene;
            // Text other than "fail" or "off" is taken as Ok instead of being refused.
            o.Ads = o.Replay.Ads switch { "fail" => AdsMode.Fail, "off" => AdsMode.Off, _ => AdsMode.Ok };
            // An explicit --frames wins: with 500 recorded frames, --frames 100 stops after 100,
            // and without it the limit is 500.
            o.Frames ??= o.Replay.Frames.Count;
        }
        // Fixes a concrete seed before the run starts, so there is a known number to write into
        // the recording.
        if (o.Record != null) o.Seed ??= Environment.TickCount;
        if (o.Headless && o.Screenshot != null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (o.Headless && o.WindowSize != null) throw new UsageException("--window-size needs a window; drop --headless");
        // Files written at exit are checked now: finding out after an hour of play loses the run.
        CheckOutputFile("--dump", o.Dump);
        CheckOutputFile("--bench", o.Bench);
        CheckOutputFile("--record", o.Record);
        // Checked only when given; the system's default place is not looked at here.
        if (o.DataDir != null) CheckDataDir(o.DataDir);
        if (o.InputFile != null)
        {
            string text;
            try
            {
                // The size is read before the text, so an oversized file is never loaded into
                // memory. A missing file throws here and ends up in the "cannot read" message.
                long size = new FileInfo(o.InputFile).Length;
                // The limit itself is allowed: 16,777,216 bytes pass and one more is refused. The
                // rethrow below keeps this message from being wrapped as "cannot read".
                if (size > MaxInputScriptBytes)
                    throw new UsageException($"--input: {o.InputFile} is {size} bytes; scripts are limited to {MaxInputScriptBytes / (1024 * 1024)} MB");
                text = File.ReadAllText(o.InputFile);
            }
            catch (UsageException) { throw; }
            catch (Exception e) { throw new UsageException($"--input: cannot read {o.InputFile}: {e.Message}"); }
            // Kept apart from the reading above, so a mistake in the script's content is not
            // reported as an unreadable file.
            try { o.Input = InputScript.Parse(text); }
            catch (FormatException e) { throw new UsageException($"--input {o.InputFile}: {e.Message}"); }
        }
        return o;
    }

    /// <summary>The file's folder must exist and the path must not name a folder.</summary>
    private static void CheckOutputFile(string option, string? path)
    {
        if (path == null) return;
        string full;
        // Relative paths resolve against the current directory. An empty value, which Value lets
        // through, throws ArgumentException here and so becomes a usage error.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: \"{path}\" is not a usable file name ({e.Message})");
        }
        // An existing file is accepted, and nothing is created or opened by this check.
        if (Directory.Exists(full)) throw new UsageException($"{option}: {path} is a folder, not a file");
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder)) throw new UsageException($"{option}: the folder {folder} does not exist");
    }

    /// <summary>The data folder may be missing (it is created) but must not be a file or sit under one.</summary>
    private static void CheckDataDir(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--data-dir: \"{dir}\" is not a usable folder name ({e.Message})");
        }
        // Climbs from the wanted folder to the nearest thing that exists. For /a/save.txt/data
        // where save.txt is a file, the first step finds nothing and the second names /a/save.txt
        // as the culprit, which is clearer than the error from creating the folder. Above the root
        // GetDirectoryName gives null, which ends the loop.
        for (var at = full; at != null; at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) break;
            if (File.Exists(at)) throw new UsageException($"--data-dir: {at} is a file, not a folder");
        }
        // Creates missing parents too and does nothing if the folder is already there.
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--data-dir: cannot create {dir}: {e.Message}");
        }
    }
}
