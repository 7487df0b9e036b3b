/*
 * Puts awkward things at or beside the path of prefs.json and checks what PreferenceStore sets
 * aside, follows or leaves alone. Most tests drive a store directly and then open another to see
 * what reached the disk. The last two run it under a GameHost: Spender saves through Prefs on each
 * tick, the host flushes at the end of the frame, the writer thread does the write, and a failure
 * comes back as the host's notice. Tests call Close or WaitForPendingWrites before they look at
 * the disk. They need mkfifo, sleep, /dev/zero and symbolic links, so a Unix-like system.
 */
using System.Diagnostics;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>What a desktop leaves in a data folder besides our own file: FIFOs, device links, huge files,
/// dotfile links, another copy's temp files. And how a frame saves and how the player hears about it.</summary>
public class HostileFileTests
{
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        // A failed mkfifo stops the test at its cause, not later at a missing corrupt-* entry.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// These names pick the case in the switch below. "link loop" is its default, so a new name
    /// without a case of its own would run as a loop.
    /// </summary>
    public static TheoryData<string> Hostile => new() { "fifo", "link to /dev/zero", "oversized", "link loop" };

    /// <summary>
    /// A plain read would block on the FIFO, which has no writer, would never reach the end of
    /// /dev/zero, and could not resolve the loop. All four cases must end alike: the entry renamed,
    /// one error logged and an empty store that can save.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_prefs_file_is_set_aside_unread_and_the_game_starts_fresh(string what)
    {
        using var folder = new TempDirectory();
        using var log = new LogCapture(folder.Path);
        switch (what)
        {
            case "fifo": MakeFifo(folder.PrefsFile); break;
            case "link to /dev/zero": File.CreateSymbolicLink(folder.PrefsFile, "/dev/zero"); break;
            case "oversized":
                // A well-formed store, just far larger than the catalogue ever is.
                File.WriteAllText(folder.PrefsFile, """{"version":1,"entries":{"big":{"kind":"text","value":""" + "\"" + new string('x', 2 * 1024 * 1024) + "\"}}}");
                break;
            default:
                // Each link names the other, so following them never reaches a file. The first can
                // be made while its target does not exist yet.
                File.CreateSymbolicLink(folder.PrefsFile, Path.Combine(folder.Path, "other.json"));
                File.CreateSymbolicLink(Path.Combine(folder.Path, "other.json"), folder.PrefsFile);
                break;
        }

        // On a worker, so that a store which blocks on the file fails the test instead of hanging the run.
        var opening = Task.Run(() => new PreferenceStore(folder.Path));
        var store = await opening.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.True(store.IsPersistent);
        Assert.Equal(0, store.Count);
        // Looks for entries of any type, since what was set aside may be a link or a FIFO.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "prefs.json.corrupt-*"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("starting empty"));
        store.SetInt("goldCoinCount", 12);
        store.Close();
        // No link target means the save went into a new file of its own and not through the old
        // link.
        Assert.Null(new FileInfo(folder.PrefsFile).LinkTarget);
        Assert.Equal(12, new PreferenceStore(folder.Path).GetInt("goldCoinCount"));
    }

    [Fact]
    public void A_linked_prefs_file_is_written_through_to_its_target_and_stays_a_link()
    {
        using var folder = new TempDirectory();
        using var dotfiles = new TempDirectory();
        string target = Path.Combine(dotfiles.Path, "flipside-prefs.json");
        File.WriteAllText(target, """{"version":1,"entries":{"goldCoinCount":{"kind":"int","value":40}}}""");
        File.CreateSymbolicLink(folder.PrefsFile, target);

        var store = new PreferenceStore(folder.Path);
        Assert.Equal(40, store.GetInt("goldCoinCount"));
        store.SetInt("goldCoinCount", 41);
        store.Close();

        // Renaming a new file over prefs.json would turn the link into a plain file and leave the
        // target at 40.
        Assert.Equal(target, new FileInfo(folder.PrefsFile).LinkTarget);
        Assert.Equal(41, new PreferenceStore(folder.Path).GetInt("goldCoinCount"));
        Assert.Contains("41", File.ReadAllText(target));
        // A temp file could have been staged beside the link or beside its target, so both folders
        // are checked.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.Empty(Directory.GetFiles(dotfiles.Path, "*.tmp"));
    }

    /// <summary>
    /// A link whose target is missing counts as a save not made yet, not as a corrupt one: nothing
    /// is set aside, unlike the link loop above.
    /// </summary>
    [Fact]
    public void A_link_to_a_save_not_made_yet_is_created_at_its_target()
    {
        using var folder = new TempDirectory();
        using var dotfiles = new TempDirectory();
        string target = Path.Combine(dotfiles.Path, "prefs.json");
        File.CreateSymbolicLink(folder.PrefsFile, target);

        var store = new PreferenceStore(folder.Path);
        Assert.True(store.IsPersistent);
        store.SetString("playerName", "Ada");
        store.Close();

        Assert.Equal(target, new FileInfo(folder.PrefsFile).LinkTarget);
        // The target is itself named prefs.json, so a store on its folder reads it without going
        // through the link.
        Assert.Equal("Ada", new PreferenceStore(dotfiles.Path).GetString("playerName"));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_temp_file_of_a_live_process_is_left_alone()
    {
        using var folder = new TempDirectory();
        using var alive = Process.Start(new ProcessStartInfo("sleep", "300") { UseShellExecute = false })!;
        try
        {
            // The name carries the id of a process that is running and is not this one. The
            // cut-off JSON shows that the file is spared for its owner, not for its content.
            string theirs = $"{folder.PrefsFile}.{alive.Id}.1.tmp";
            File.WriteAllText(theirs, "{ half a fi");

            _ = new PreferenceStore(folder.Path);

            Assert.True(File.Exists(theirs));
        }
        finally
        {
            alive.Kill();
            alive.WaitForExit();
        }
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_touches_the_folder()
    {
        using var folder = new TempDirectory();
        File.WriteAllText(folder.PrefsFile, """{"version":1,"entries":{"goldCoinCount":{"kind":"int","value":5000}}}""");
        string leftover = folder.PrefsFile + ".999999.tmp";
        File.WriteAllText(leftover, "{ half");
        // Sorted, because the order of a directory listing is not guaranteed.
        var before = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();
        byte[] bytes = File.ReadAllBytes(folder.PrefsFile);

        var store = new PreferenceStore(folder.Path, readOnly: true);
        Assert.Equal(5000, store.GetInt("goldCoinCount"));
        // The call is accepted without an exception, yet neither Flush nor Close may carry the 52
        // to disk.
        store.SetInt("goldCoinCount", 52);
        store.Flush();
        store.Close();

        Assert.False(store.IsPersistent);
        Assert.Equal("another copy of Flipside is using this data folder", store.SaveProblem);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());
        Assert.Equal(bytes, File.ReadAllBytes(folder.PrefsFile));
    }

    // ---- the frame's one write, and the notice ----

    /// <summary>Writes a value and asks for a flush twice in one tick, as a claim and its payment do.</summary>
    private sealed class Spender : Component
    {
        /// <summary>
        /// Goes into both keys, so "claim" and "paid" are equal in any file written after a whole
        /// tick.
        /// </summary>
        public int spent;
        public bool on = true;
        protected internal override void Update()
        {
            if (!on) return;
            spent++;
            Prefs.SetInt("claim", spent);
            Prefs.Save();
            Prefs.SetInt("paid", spent);
            Prefs.Save();
        }
    }

    /// <summary>
    /// The scene's builder assigns spender when it runs, so the tuple is made only after Start.
    /// Spender's calls to the static Prefs reach the store given to the host, which is how the
    /// tests can read its values there.
    /// </summary>
    private static (GameHost host, Spender spender) HostOn(PreferenceStore store)
    {
        Log.EchoToConsole = false;
        Spender spender = null!;
        var host = new GameHost(new SceneCatalog([new SceneDefinition(0, "saves", _ => spender = new GameObject("spender").AddComponent<Spender>())]),
            new HostOptions { Seed = 1, Headless = true }, store);
        host.Start(0);
        return (host, spender);
    }

    [Fact]
    public void Flushes_asked_for_during_a_frame_make_one_write_at_its_end_after_the_profile_hook()
    {
        using var folder = new TempDirectory();
        var store = new PreferenceStore(folder.Path);
        var (host, _) = HostOn(store);
        var seenBySave = new List<int>();
        // The hook copies "paid" while the frame's write is still to come. In frame 3 it sees 3,
        // and the file gets 3 under all three keys.
        host.BeforeSave += () => { Prefs.SetInt("profile", store.GetInt("paid")); seenBySave.Add(store.GetInt("paid")); };

        for (int frame = 1; frame <= 5; frame++)
        {
            host.RunFrame(1f / 60);
            // Without the wait, the writer could merge the snapshots of several frames, and
            // FlushWrites would fall behind the frame number.
            store.WaitForPendingWrites();
            Assert.Equal(frame, store.FlushWrites);
        }
        Assert.Equal([1, 2, 3, 4, 5], seenBySave);
        var reopened = new PreferenceStore(folder.Path);
        Assert.Equal(5, reopened.GetInt("claim"));
        Assert.Equal(5, reopened.GetInt("paid"));
        Assert.Equal(5, reopened.GetInt("profile"));
        store.Close();
    }

    [Fact]
    public void A_save_failure_is_told_once_and_again_when_saving_works()
    {
        using var folder = new TempDirectory();
        var store = new PreferenceStore(folder.Path);
        var (host, _) = HostOn(store);
        void Frame()
        {
            host.RunFrame(1f / 60);
            store.WaitForPendingWrites();
        }
        Frame();
        Frame();
        Assert.Null(host.Notice);

        // The folder vanishes mid-game (an unmounted drive): the writes fail and the game goes on.
        Directory.Delete(folder.Path, recursive: true);
        // Two frames, because the write fails on the writer thread after the first has handed it
        // over, so the host may learn of it only in the next.
        Frame();
        Frame();
        Assert.StartsWith("Progress can't be saved: ", host.Notice);
        double shownUntil = host.NoticeUntil;
        Assert.True(shownUntil > host.Clock.UnscaledTime);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(shownUntil, host.NoticeUntil); // told once, not on every failing write

        Directory.CreateDirectory(folder.Path);
        Frame();
        Frame();
        Assert.Equal("Progress is saved again.", host.Notice);
        Assert.True(host.NoticeUntil > shownUntil);
        // Before the folder vanished "paid" was 2, and after 2 + 2 + 30 + 2 frames it is 36. A
        // value above 30 shows that the progress made during the outage was saved too.
        Assert.True(new PreferenceStore(folder.Path).GetInt("paid") > 30);
        store.Close();
    }
}
