/*
 * Checks what leaves the game through a link and what it pays: the promotional panel that opens
 * after a number of menu clicks, the store and site buttons, the social rewards, and the browser
 * opener beneath them. StartPromo and StartSocial build a menu scene, let the caller prepare
 * preferences before the start, and return the host with the captured components. Tests that pass
 * a directory start a second host on it to check what survives a restart. Pages go to a
 * LoggingBrowser, and the opener tests replace the process start, so nothing is launched.
 */
using System.Diagnostics;
using Flipside.Game.Ads;
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Rewards;

public class LinksAndSocialTests
{
    /// <summary>
    /// Carries the objects out of the scene builder; the fields are filled when the scene is built,
    /// so they are null until the host has started.
    /// </summary>
    private sealed class Promo
    {
        public lurad Lurad = null!;
        public GameObject Panel = null!;
        public GameObject Close = null!;
    }

    private static (TestHost, Promo) StartPromo(string? dir = null, int frequency = 5, Action<GameHost>? before = null)
    {
        var p = new Promo();
        var t = Hosts.New(dir, new SceneDefinition(0, "menu", s =>
        {
            var canvas = Kit.Canvas().transform;
            p.Lurad = new GameObject("lurad").AddComponent<lurad>();
            p.Lurad.adFrequency = frequency;
            Kit.Button(canvas, "openPanel shopPanel", p.Lurad, "CheckAndShowAd");
            p.Panel = new GameObject("adPanel", canvas);
            p.Panel.AddComponent<RectTransform>().Stretch();
            p.Close = Kit.Button(p.Panel.transform, "CloseAdPanel", p.Lurad, "CloseAdPanel").gameObject;
            Kit.Button(p.Panel.transform, "OpenTargetLink", p.Lurad, "OpenTargetLink");
            // The panel is hidden only after its buttons are in place, so it starts closed, as the
            // click count expects.
            p.Panel.SetActive(false);
            p.Lurad.adPanel = p.Panel;
            p.Lurad.closeButton = p.Close;
        }));
        // The hook runs after the host exists and before the scene starts, so that stored values
        // are there when the components read them.
        before?.Invoke(t.Host);
        t.Start();
        t.Frames(1);
        return (t, p);
    }

    private static void MenuClick(TestHost t, Promo p)
    {
        // Closes the panel by a direct call, because its close button is hidden for the first
        // three seconds. With the panel closed, the next click can reach the menu button and a new
        // showing can be told from an old one.
        if (p.Panel.activeSelf) p.Lurad.CloseAdPanel();
        t.Input.Click("openPanel shopPanel");
        t.Frames(1);
    }

    [Theory]
    [InlineData(5, 15, new[] { 5, 10, 15 })]
    [InlineData(3, 7, new[] { 3, 6 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    [InlineData(0, 2, new[] { 1, 2 })]
    public void ThePanelShowsOnEveryAdFrequencyThClick(int frequency, int clicks, int[] showings)
    {
        var (t, p) = StartPromo(frequency: frequency);
        var shownAt = new List<int>();
        for (int i = 1; i <= clicks; i++)
        {
            MenuClick(t, p);
            // MenuClick closes any earlier panel, so an active panel here was opened by click i.
            // With a frequency of 5 the list becomes 5, 10, 15; a frequency of 0 behaves like 1.
            if (p.Panel.activeSelf) shownAt.Add(i);
        }
        Assert.Equal(showings, shownAt);
    }

    [Fact]
    public void TheCountCarriesAcrossRestarts()
    {
        var dir = Kit.TempDir();
        var (t, p) = StartPromo(dir);
        for (int i = 0; i < 3; i++) MenuClick(t, p);
        Assert.Equal(3, t.Host.Prefs.GetInt("MenuClickCount"));
        // The first host is shut down before a second one opens the same directory.
        t.Host.Shutdown();

        var (t2, p2) = StartPromo(dir);
        // Three stored clicks plus this one make 4, still below the frequency of 5; the next click
        // opens the panel.
        MenuClick(t2, p2);
        Assert.False(p2.Panel.activeSelf);
        MenuClick(t2, p2);
        Assert.True(p2.Panel.activeSelf);
        // A separate store reads the directory afresh, so this checks the saved value. The
        // fallback of -1 tells a saved 0 from a missing key.
        Assert.Equal(0, new Engine.Storage.PreferenceStore(dir).GetInt("MenuClickCount", -1));
    }

    [Theory]
    [InlineData(-1000, 5)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(4, 1)]
    public void DamagedStoredCountsStillLeadToThePanel(int stored, int clicksToPanel)
    {
        var (t, p) = StartPromo(before: h => h.Prefs.SetInt("MenuClickCount", stored));
        // All clicks but the last must leave the panel closed. A stored -1000 is taken as 0 and
        // needs five clicks, while int.MaxValue opens it on the first click without wrapping to a
        // negative count.
        for (int i = 1; i < clicksToPanel; i++) MenuClick(t, p);
        Assert.False(p.Panel.activeSelf);
        MenuClick(t, p);
        Assert.True(p.Panel.activeSelf);
    }

    [Fact]
    public void TheCloseButtonAppearsAfterThreeSecondsAndClosesThePanel()
    {
        var (t, p) = StartPromo(frequency: 1);
        MenuClick(t, p);
        Assert.True(p.Panel.activeSelf);
        Assert.False(p.Close.activeSelf);
        t.Frames(170); // 2.83 s
        Assert.False(p.Close.activeSelf);
        // This passes the three-second mark at about 3.1 s.
        t.Frames(15);
        Assert.True(p.Close.activeSelf);
        t.Input.Click("CloseAdPanel");
        t.Frames(1);
        Assert.False(p.Panel.activeSelf);
    }

    [Fact]
    public void ThePanelOpensThePromotedGameAndAnEmptyAddressNothing()
    {
        var (t, p) = StartPromo(frequency: 1);
        var browser = (LoggingBrowser)t.Host.Browser;
        MenuClick(t, p);
        t.Input.Click("OpenTargetLink");
        t.Frames(1);
        Assert.Equal(new[] { ExternalSettings.PromotedGameStoreUrl }, browser.Opened);
        p.Lurad.targetUrl = "";
        p.Lurad.OpenTargetLink();
        // The list still holds only the first page, and no warning was logged. The browser itself
        // warns about an empty address, so OpenTargetLink must have stopped before calling it.
        Assert.Single(browser.Opened);
        Assert.Empty(Kit.LogLines(LogLevel.Warning));
    }

    [Fact]
    public void StoreAndSiteLinksOpenTheirAddresses()
    {
        var t = Hosts.New(new SceneDefinition(0, "menu", s =>
        {
            var canvas = Kit.Canvas().transform;
            var go = new GameObject("Links", canvas);
            var store = go.AddComponent<OpenLinkgp>();
            // The store component gets its button through a field, while the site button below is
            // tied to its method by name.
            store.openLinkButton = Kit.Button(canvas, "openLinkButton");
            var site = go.AddComponent<OpenURL>();
            Kit.Button(canvas, "OpenLink", site, "OpenLink");
        }));
        t.Start();
        t.Input.Click("openLinkButton");
        t.Frames(1);
        t.Input.Click("OpenLink");
        t.Frames(1);
        Assert.Equal(new[] { ExternalSettings.StorePageUrl, ExternalSettings.WebSiteUrl }, ((LoggingBrowser)t.Host.Browser).Opened);
        // Pins every configured address to the example host; Uri would also throw here on a
        // malformed one.
        Assert.All(new[] { ExternalSettings.PromotedGameStoreUrl, ExternalSettings.StorePageUrl, ExternalSettings.WebSiteUrl,
            ExternalSettings.VideoChannelUrl, ExternalSettings.PhotoProfileUrl },
            url => Assert.Equal("example.com", new Uri(url).Host));
    }

    // ----- social rewards -----

    private sealed class Social
    {
        public YouTubeAndEmerald Video = null!;
        public ınstagold Photo = null!;
    }

    private static (TestHost, Social) StartSocial(string? dir = null, bool withProfile = true, bool buttons = true, Action<GameHost>? before = null)
    {
        var s = new Social();
        var t = Hosts.New(dir, new SceneDefinition(0, "menu", scene =>
        {
            if (withProfile) Kit.Profile();
            var canvas = Kit.Canvas().transform;
            var go = new GameObject("Social", canvas);
            s.Video = go.AddComponent<YouTubeAndEmerald>();
            s.Photo = go.AddComponent<ınstagold>();
            var vb = Kit.Button(canvas, "YouTubeAndEmerald.OnButtonClick", s.Video, "OnButtonClick");
            var pb = Kit.Button(canvas, "ınstagold.OnButtonClick", s.Photo, "OnButtonClick");
            // With buttons set to false the buttons still exist in the scene, but the components
            // have no reference to them.
            if (buttons) { s.Video.targetButton = vb; s.Photo.targetButton = pb; }
        }));
        before?.Invoke(t.Host);
        t.Start();
        t.Frames(1);
        return (t, s);
    }

    [Theory]
    [InlineData("YouTubeAndEmerald.OnButtonClick", 80, ExternalSettings.VideoChannelUrl)]
    [InlineData("ınstagold.OnButtonClick", 50, ExternalSettings.PhotoProfileUrl)]
    public void ASocialRewardOpensItsPagePaysOnceAndHidesForGood(string button, int emeralds, string page)
    {
        // Both hosts share this directory, so the second one sees the flag and emeralds saved by
        // the first.
        var dir = Kit.TempDir();
        var (t, s) = StartSocial(dir, before: h => h.Prefs.SetInt("emeraldCount", 10));
        t.Input.Click(button);
        t.Frames(1);
        // From 10 emeralds the video reward leads to 90 and the photo reward to 60.
        Assert.Equal(10 + emeralds, MainManager.Instance.emeraldCount);
        Assert.Equal(new[] { page }, ((LoggingBrowser)t.Host.Browser).Opened);
        Assert.Equal(1, Kit.Count($"Emerald değeri güncellendi! Yeni değer: {10 + emeralds}"));
        Assert.Equal(1, Kit.Count("Buton tıklanmanın ardından gizlendi!"));
        // The button is inactive by now, so the lookup has to include inactive objects.
        Assert.False(GameObject.FindIncludingInactive(button)!.activeSelf);
        Assert.Equal(1, t.Host.Prefs.GetInt("ButtonClicked"));
        t.Input.Click(button); // hidden: cannot be pressed again
        t.Frames(1);
        Assert.Equal(10 + emeralds, MainManager.Instance.emeraldCount);
        t.Host.Shutdown();

        // After a restart both buttons are hidden (the flag is shared) and nothing more is paid.
        var (t2, s2) = StartSocial(dir);
        Assert.Equal(10 + emeralds, MainManager.Instance.emeraldCount);
        Assert.False(s2.Video.targetButton!.gameObject.activeSelf);
        Assert.False(s2.Photo.targetButton!.gameObject.activeSelf);
        Assert.Equal(2, Kit.Count("Buton daha önce tıklanmış, gizlendi."));
    }

    [Fact]
    public void TheEmeraldKeyEqualsTheProfileRightAfterTheClick()
    {
        var (t, s) = StartSocial(before: h => h.Prefs.SetInt("emeraldCount", 3));
        // Memory says 40 and the store says 3. The reward must build on memory: 40 + 80 = 120,
        // where the stored value would give 83.
        MainManager.Instance.emeraldCount = 40; // changed in memory since the last frame
        s.Video.OnButtonClick();
        Assert.Equal(120, MainManager.Instance.emeraldCount);
        // No frame has run since the click, so the click itself must have written the key.
        Assert.Equal(120, t.Host.Prefs.GetInt("emeraldCount"));
    }

    [Fact]
    public void ResetButtonClearsTheSharedFlagAndShowsOnlyItsOwnButton()
    {
        var (t, s) = StartSocial();
        s.Video.OnButtonClick();
        // The shared flag is read when the scene starts, so setting it does not block the other
        // reward during the same visit.
        s.Photo.OnButtonClick(); // still shown in this visit
        s.Photo.ResetButton();
        // The flag is removed and not set to 0, which HasKey would still report as present.
        Assert.False(t.Host.Prefs.HasKey("ButtonClicked"));
        Assert.True(s.Photo.targetButton!.gameObject.activeSelf);
        Assert.True(s.Photo.targetButton.interactable);
        Assert.False(s.Video.targetButton!.gameObject.activeSelf);
        Assert.Equal(1, Kit.Count("Buton sıfırlandı ve tekrar aktif hale getirildi."));
    }

    [Fact]
    public void WithoutProfileOrButtonThePageOpensNothingIsPaidAndTheFlagIsSet()
    {
        var (t, s) = StartSocial(withProfile: false, buttons: false);
        // Called directly, because targetButton is unassigned in this setup.
        s.Photo.OnButtonClick();
        Assert.Equal(new[] { ExternalSettings.PhotoProfileUrl }, ((LoggingBrowser)t.Host.Browser).Opened);
        Assert.Equal(1, Kit.Count("MainManager bulunamadı!"));
        Assert.Equal(1, Kit.Count("Target Button atanmadı!"));
        // Without a profile no emerald total may be written, not even a zero, yet the page opens
        // and the flag is set.
        Assert.False(t.Host.Prefs.HasKey("emeraldCount"));
        Assert.Equal(1, t.Host.Prefs.GetInt("ButtonClicked"));
        s.Video.ResetButton();
        // One message comes from the photo click and one from this reset, which also has to cope
        // with a missing button.
        Assert.Equal(2, Kit.Count("Target Button atanmadı!"));
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }

    // ----- the browser opener -----

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("example.com/page")]
    [InlineData("")]
    [InlineData("https://")]
    public void TheOpenerRefusesAnythingButHttpAndHttps(string url)
    {
        // Clears the shared log, because the test counts warnings. The rows cover other schemes,
        // an address without a scheme, an empty one and one without a host.
        Log.Clear();
        var started = new List<ProcessStartInfo>();
        // The injected function records the start request and returns null, so no program runs.
        new SystemBrowser(psi => { started.Add(psi); return null; }).Open(url);
        var logging = new LoggingBrowser();
        logging.Open(url);
        Assert.Empty(started);
        Assert.Empty(logging.Opened);
        // One warning comes from each of the two browsers.
        Assert.Equal(2, Kit.LogLines(LogLevel.Warning).Count());
    }

    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("http://example.com/a b;rm -rf ~&x=$(id)")]
    [InlineData("https://example.com/\"quoted\" 'and' `ticks`")]
    public void TheOpenerPassesTheAddressAsOneArgument(string url)
    {
        var started = new List<ProcessStartInfo>();
        new SystemBrowser(psi => { started.Add(psi); return null; }).Open(url);
        var psi = Assert.Single(started);
        // The address must arrive as one unchanged argument. Without a shell, characters such as ;
        // & $( ) and backticks have no special meaning, and spaces or quotes cannot split it.
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
        // ProcessStartInfo accepts either Arguments or ArgumentList, not both, so the plain string
        // has to stay empty.
        Assert.Equal("", psi.Arguments);
        // The program name is checked only on Linux, as other systems use a different opener.
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedNotThrown()
    {
        Log.Clear();
        // Process.Start throws Win32Exception when the program cannot be started. Open has to
        // catch it, or a missing opener would break the click that called it.
        new SystemBrowser(_ => throw new System.ComponentModel.Win32Exception("no such program")).Open("https://example.com/");
        Assert.Contains(Kit.LogLines(LogLevel.Error), l => l.Text.Contains("could not open https://example.com/"));
    }
}
