using System.Diagnostics;

namespace Flipside.Engine;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused and logged. Never throws.</summary>
    void Open(string url);
}

/// <summary>Checks shared by the openers: only absolute http and https addresses.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);
}

/// <summary>Records openings in the log instead of launching anything (--no-browser, headless runs).</summary>
public sealed class LoggingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        if (!WebAddress.IsOpenable(url)) { Log.Warning($"browser: refused to open \"{url}\" (only http and https addresses)"); return; }
        Opened.Add(url);
        Log.Info($"browser: would open {url}");
    }
}

/// <summary>Launches the platform's opener with the address as one argument (never through a shell string).</summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Func<ProcessStartInfo, IDisposable?> launch;

    public SystemBrowser() : this(static psi => Process.Start(psi)) { }

    /// <summary>With a launcher of its own (tests see what would be started, without starting it).</summary>
    public SystemBrowser(Func<ProcessStartInfo, IDisposable?> launch) { this.launch = launch; }

    /// <summary>The opener of this platform, given the address as its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(url);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        return psi;
    }

    public void Open(string url)
    {
        if (!WebAddress.IsOpenable(url)) { Log.Warning($"browser: refused to open \"{url}\" (only http and https addresses)"); return; }
        try
        {
            using var p = launch(StartInfoFor(url));
            Log.Info($"browser: opened {url}");
        }
        catch (Exception e)
        {
            Log.Error($"browser: could not open {url}: {e.Message}");
        }
    }
}

/// <summary>How the house-ad service behaves (--ads).</summary>
public enum AdsMode { Ok, Fail, Off }

/// <summary>App-level operations: quit, open a web address.</summary>
public static class Application
{
    public static void Quit() => GameHost.Current?.RequestQuit();
    public static bool isPlaying => GameHost.Current != null;
    public static void OpenURL(string url) => (GameHost.Current?.Browser ?? new LoggingBrowser()).Open(url);
}
