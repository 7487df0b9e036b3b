namespace Flipside.Desktop.Platform;

/// <summary>The desktop systems a build exists for; each keeps saves and fonts in its own places.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>What the running system looks like to the rules below; tests hand in any system they like.</summary>
public sealed record HostEnvironment(HostOs Os, string Home, string AppData, string FontsFolder, Func<string, string?> Variable, Func<string, bool> FileExists)
{
    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    public static HostEnvironment Current { get; } = new(
        CurrentOs,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        Environment.GetEnvironmentVariable,
        File.Exists);
}

/// <summary>
/// Where things live on each system: the save folder where that system's users and backup tools look, and the
/// font files a stock install has. Linux keeps ~/.local/share/flipside so that existing saves stay where they are.
/// </summary>
public static class Conventions
{
    /// <summary>The default data directory: XDG on Linux, %APPDATA%\Flipside on Windows, Application Support on macOS.</summary>
    public static string DataDirectory(HostEnvironment env) => env.Os switch
    {
        HostOs.Windows => Path.Join(env.AppData, "Flipside"),
        HostOs.MacOS => Path.Join(env.Home, "Library", "Application Support", "Flipside"),
        _ => NonEmpty(env.Variable("XDG_DATA_HOME")) is string xdg
            ? Path.Join(xdg, "flipside")
            : Path.Join(env.Home, ".local", "share", "flipside"),
    };

    /// <summary>
    /// Regular and bold font files to try, in order, on systems without fontconfig: well-known sans faces that
    /// ship with the system. Linux asks fontconfig instead (see <see cref="SystemFonts"/>).
    /// </summary>
    public static IReadOnlyList<(string Regular, string Bold)> FontCandidates(HostEnvironment env)
    {
        switch (env.Os)
        {
            case HostOs.Windows:
            {
                var dir = NonEmpty(env.FontsFolder) ?? Path.Join(NonEmpty(env.Variable("WINDIR")) ?? @"C:\Windows", "Fonts");
                return new[]
                {
                    (Path.Join(dir, "segoeui.ttf"), Path.Join(dir, "segoeuib.ttf")),
                    (Path.Join(dir, "arial.ttf"), Path.Join(dir, "arialbd.ttf")),
                    (Path.Join(dir, "tahoma.ttf"), Path.Join(dir, "tahomabd.ttf")),
                    (Path.Join(dir, "verdana.ttf"), Path.Join(dir, "verdanab.ttf")),
                };
            }
            case HostOs.MacOS:
            {
                var list = new List<(string, string)>();
                foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Join(env.Home, "Library", "Fonts") })
                {
                    list.Add((Path.Join(dir, "Arial.ttf"), Path.Join(dir, "Arial Bold.ttf")));
                    list.Add((Path.Join(dir, "Verdana.ttf"), Path.Join(dir, "Verdana Bold.ttf")));
                    list.Add((Path.Join(dir, "Tahoma.ttf"), Path.Join(dir, "Tahoma Bold.ttf")));
                }
                return list;
            }
            default:
                return Array.Empty<(string, string)>();
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}

/// <summary>Finds the game's font files: fontconfig on Linux, the system's font folders elsewhere.</summary>
public static class SystemFonts
{
    /// <summary>Regular and bold files (bold may be null: the regular face serves); (null, null) when none is found.</summary>
    public static (string? Regular, string? Bold) Locate(HostEnvironment env, Func<string, string?> fontconfig)
    {
        if (env.Os == HostOs.Linux)
        {
            var regular = Task.Run(() => fontconfig("DejaVu Sans"));
            var bold = fontconfig("DejaVu Sans:bold");
            return (regular.Result, regular.Result == null ? null : bold);
        }
        foreach (var (regular, bold) in Conventions.FontCandidates(env))
            if (env.FileExists(regular)) return (regular, env.FileExists(bold) ? bold : null);
        return (null, null);
    }
}
