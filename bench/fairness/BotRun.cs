using Flipside.Scenes;

namespace Flipside.FairnessBench;

/// <summary>One bot's run: a headless host on a fresh store of its own, the scene loaded and settled, the
/// store closed and its folder removed afterwards whatever the run did.</summary>
internal static class BotRun
{
    public static T Play<T>(string name, int seed, int scene, IInputSource player, Func<GameHost, string, T> run)
    {
        var dir = Directory.CreateTempSubdirectory($"fairness-{name}-");
        GameHost? host = null;
        try
        {
            host = new GameHost(GameScenes.Catalog, new HostOptions { Seed = seed, Headless = true, DataDirectory = dir.FullName });
            host.InputSources.Add(player);
            host.Start(0);
            host.RunFrame(1f / 60f);
            SceneManager.LoadScene(scene);
            host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            return run(host, dir.FullName);
        }
        finally
        {
            // The store's writer may still be at work: a folder taken from under it logs a save error that every
            // test reading the log sees.
            host?.Prefs.Close();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
