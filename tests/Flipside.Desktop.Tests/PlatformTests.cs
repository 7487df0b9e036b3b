/*
 * Checks the per-system rules for save folders and fonts by passing a made-up HostEnvironment, so
 * the Windows, macOS and Linux cases can be tested on one machine. The environment's variables and
 * existing files are answered from small collections, and the fontconfig query is a delegate the
 * test supplies. The version and icon tests instead launch the game and inspect its output or the
 * files it writes. The version is compared with the build properties found by walking up to the
 * solution folder.
 */
using Flipside.Desktop.Platform;
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

/// <summary>Where saves and fonts come from on each system, with the system handed in, and the release's icon and version.</summary>
public class PlatformTests
{
    /// <summary>
    /// Whatever a case leaves out reads as absent: an unlisted variable gives null and an unlisted
    /// file does not exist. The machine's real environment and disk therefore don't leak in through
    /// these two lookups.
    /// </summary>
    private static HostEnvironment On(HostOs os, string home, string appData = "", string fonts = "",
        IDictionary<string, string>? variables = null, ISet<string>? files = null)
        => new(os, home, appData, fonts,
            name => variables != null && variables.TryGetValue(name, out var v) ? v : null,
            path => files?.Contains(path) ?? false);

    /// <summary>
    /// The "/ignored" rows prove that XDG_DATA_HOME has no effect outside Linux, and the macOS row
    /// that the folder is built from the home directory and not from appData. Paths are compared as
    /// exact strings, including the forward slash before Flipside in the Windows row.
    /// </summary>
    [Theory]
    [InlineData(HostOs.Linux, "/home/ada", "", null, "/home/ada/.local/share/flipside")]
    [InlineData(HostOs.Linux, "/home/ada", "", "/data/xdg", "/data/xdg/flipside")]
    [InlineData(HostOs.Linux, "/home/ada", "", "", "/home/ada/.local/share/flipside")] // an empty XDG_DATA_HOME counts as unset
    [InlineData(HostOs.Windows, @"C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming", "/ignored", @"C:\Users\Ada\AppData\Roaming/Flipside")]
    [InlineData(HostOs.MacOS, "/Users/ada", "/Users/ada/.config", "/ignored", "/Users/ada/Library/Application Support/Flipside")]
    public void The_save_folder_is_where_each_system_keeps_application_data(HostOs os, string home, string appData, string? xdg, string expected)
    {
        // A null xdg leaves the variable out altogether, while an empty one is passed on as set
        // but empty; both must lead to the same default.
        var vars = xdg == null ? null : new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, Conventions.DataDirectory(On(os, home, appData, variables: vars)));
    }

    [Fact]
    public void Without_the_option_the_game_uses_the_running_systems_save_folder()
    {
        // The first expectation is computed for the system running the test, so it holds on any of
        // them; an explicit DataDir is returned unchanged.
        var o = new CliOptions();
        Assert.Equal(Conventions.DataDirectory(HostEnvironment.Current), o.ResolveDataDir());
        Assert.Equal("/somewhere", new CliOptions { DataDir = "/somewhere" }.ResolveDataDir());
    }

    /// <summary>
    /// Each row gives the system, the only font files that exist, then the expected regular and
    /// bold paths. The first row also lists Arial, so it passes only if Segoe UI is preferred.
    /// </summary>
    public static TheoryData<HostOs, string[], string?, string?> FontCases => new()
    {
        // Windows: Segoe UI first, then Arial; a face whose bold is missing still serves (bold falls back to regular).
        { HostOs.Windows, new[] { @"C:\Windows\Fonts/segoeui.ttf", @"C:\Windows\Fonts/segoeuib.ttf", @"C:\Windows\Fonts/arial.ttf" },
          @"C:\Windows\Fonts/segoeui.ttf", @"C:\Windows\Fonts/segoeuib.ttf" },
        { HostOs.Windows, new[] { @"C:\Windows\Fonts/arial.ttf" }, @"C:\Windows\Fonts/arial.ttf", null },
        // macOS: the supplemental Arial of a stock install, else one the user added.
        { HostOs.MacOS, new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
          "/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
        { HostOs.MacOS, new[] { "/Users/ada/Library/Fonts/Verdana.ttf" }, "/Users/ada/Library/Fonts/Verdana.ttf", null },
        // Nothing known on the system: no file, so the built-in font serves (with its one warning).
        { HostOs.Windows, Array.Empty<string>(), null, null },
        { HostOs.MacOS, Array.Empty<string>(), null, null },
    };

    [Theory]
    [MemberData(nameof(FontCases))]
    public void Windows_and_macOS_take_fonts_from_the_system_font_folders(HostOs os, string[] present, string? regular, string? bold)
    {
        var home = os == HostOs.MacOS ? "/Users/ada" : @"C:\Users\Ada";
        var env = On(os, home, fonts: @"C:\Windows\Fonts", files: new HashSet<string>(present));
        var asked = new List<string>();
        // The delegate records each request and returns a path that no row expects, so a stray
        // query would show up in the list, and in the result if it were used.
        var found = SystemFonts.Locate(env, pattern => { asked.Add(pattern); return "/never/used.ttf"; });
        Assert.Equal((regular, bold), found);
        Assert.Empty(asked); // fontconfig is a Linux tool: never asked elsewhere
    }

    [Theory]
    [InlineData("/usr/share/fonts/DejaVuSans.ttf", "/usr/share/fonts/DejaVuSans-Bold.ttf")]
    [InlineData(null, null)]
    public void Linux_asks_fontconfig_for_the_regular_and_bold_faces(string? regular, string? bold)
    {
        // A macOS font path is present on purpose: the result must still be fontconfig's answer,
        // even when that is null for both faces.
        var env = On(HostOs.Linux, "/home/ada", files: new HashSet<string> { "/System/Library/Fonts/Supplemental/Arial.ttf" });
        // The bold face is recognised by a pattern ending in ":bold"; any other pattern gets the
        // regular answer.
        var found = SystemFonts.Locate(env, pattern => pattern.EndsWith(":bold") ? bold : regular);
        Assert.Equal((regular, bold), found);
    }

    [Fact]
    public void The_version_comes_from_the_build_properties()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single throws if the properties hold no Version element or more than one, so the
        // expected value is unambiguous.
        var version = props.Descendants("Version").Single().Value;
        var r = Game.Run(new[] { "--version" });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"flipside {version}", r.Stdout.Trim());
    }

    [Fact]
    public void The_icon_is_written_as_pictures_of_every_release_size()
    {
        var dir = Game.TempDir();
        var r = Game.Run(new[] { "--export-icons", dir });
        Assert.Equal(0, r.ExitCode);
        foreach (var size in Icons.ReleaseSizes)
        {
            var png = Png.Read(Path.Combine(dir, $"flipside-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // Colours are counted only from 48 pixels up; smaller icons are checked for size and
            // transparency alone.
            if (size >= 48) Assert.True(png.DistinctColors() > 20, $"the {size}-pixel icon is nearly flat");
            Assert.Equal(0, png[0, 0].a); // rounded corners: transparent, not a square block
            Assert.Equal(255, png[size / 2, size / 2].a);
        }
        var ico = File.ReadAllBytes(Path.Combine(dir, "flipside.ico"));
        // An ICO file opens with three little-endian 16-bit numbers: 0 reserved, 1 for the icon
        // type, and the picture count, here 4.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 4, 0 }, ico[..6]);
    }

    private static string RepoRoot()
    {
        // The test assembly runs from a build output folder, so the search climbs parent by
        // parent. Past the file system's root Parent is null, which ends the loop and leads to the
        // exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Flipside.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Flipside.sln above the test assembly");
    }
}
