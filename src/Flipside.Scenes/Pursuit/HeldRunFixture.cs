namespace Flipside.Scenes.Pursuit;

/// <summary>
/// Benchmark fixture: keeps a Pursuit run in play for as long as it is measured. From its second frame the
/// runner's tag no longer reads "Player", which is what every lethal contact tests; everything else runs as
/// in play. Only built when the benchmark asks for it.
/// </summary>
public sealed class HeldRunFixture : Component
{
    public GameObject runner = null!;
    private int frames;

    protected override void Update()
    {
        if (++frames != 2) return;
        runner.tag = "Untagged";
        Log.Info("held run: the runner is out of harm's way");
    }
}
