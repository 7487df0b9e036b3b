using System.Diagnostics;
using Flipside.Game.Pursuit;
using Flipside.PursuitBench;
using Flipside.Scenes;

// Pursuit mode frame cost in its busiest state: the chaos variant at full ground speed, with disasters,
// intruders, flips and pushes going on. See bench/README.md.
int seed = 1, frames = 36000, scene = 7;
string? record = null;
bool mortal = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--scene": scene = int.Parse(args[++i]); break;
        case "--record": record = args[++i]; mortal = true; break;
        case "--mortal": mortal = true; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

Log.EchoToConsole = false;
var bot = new PursuitBot();
var host = new GameHost(GameScenes.Catalog, new HostOptions { Seed = seed, Headless = true }, services: new PlatformServices { Ads = GameServices.HouseAds(AdsMode.Ok) });
host.InputSources.Add(bot);
void Step() { bot.Decide(); host.RunFrame(1f / 60f); }
host.Start(0);
SceneManager.LoadScene(scene);

if (mortal)
{
    // As played: the bot's run until it is caught or hit, written as an input script for --input.
    int frame = 0;
    while (frame < frames && (frame < 5 || Time.timeScale > 0f)) { Step(); frame++; }
    var timer = Component.FindFirstObjectByType<TimerManager>();
    Console.WriteLine($"bot run, scene {scene}, seed {seed}: survived {timer?.Timer:F2} s over {frame} frames " +
                      $"(ground {InfiniteGround.globalZeminHizi:F1} units/s, {bot.Flips} flips, {bot.Pushes} pushes)");
    if (record != null) { bot.Save(record); Console.WriteLine($"input script: {record} (replay with --seed {seed} --scene {scene} --frames {frame})"); }
    return 0;
}

// Busiest state: the runner is taken out of harm's way (its tag no longer says "Player", which is what every
// lethal contact tests), so the run goes on at full speed with everything else unchanged.
Step();
Step();
GameObject.FindWithTag("Player")!.tag = "Untagged";
var ground = Component.FindFirstObjectByType<InfiniteGround>()!;
int warm = 0;
while (ground.CurrentSpeed < ground.maxSpeed || warm < 600) { Step(); warm++; }

// Figures go into arrays made up front, so the bench itself allocates nothing while it measures.
var cost = new double[frames];
var physicsCost = new double[frames];
var bytes = new long[frames];
var kaos = Component.FindFirstObjectByType<KaosModManager>();
int disasters = 0, minLive = int.MaxValue, maxLive = 0, maxObstacles = 0;
bool wasActive = false;
GC.Collect();
int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
for (int f = 0; f < frames; f++)
{
    Step();
    var t = host.LastTimings;
    cost[f] = t.Total * 1000.0 / Stopwatch.Frequency;
    physicsCost[f] = t.Physics * 1000.0 / Stopwatch.Frequency;
    bytes[f] = t.AllocatedBytes;
    if (kaos != null) { if (kaos.IsEventActive && !wasActive) disasters++; wasActive = kaos.IsEventActive; }
    if (f % 60 == 0)
    {
        int live = 0, obstacles = 0;
        foreach (var go in host.AllObjects)
        {
            if (go.IsDestroyed) continue;
            live++;
            if (go.GetComponent<Obstaclee>() != null) obstacles++;
        }
        minLive = Math.Min(minLive, live);
        maxLive = Math.Max(maxLive, live);
        maxObstacles = Math.Max(maxObstacles, obstacles);
    }
}
gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;
double Percentile(double[] values, double q) { var sorted = (double[])values.Clone(); Array.Sort(sorted); return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))]; }
Console.WriteLine($"scene {scene}, seed {seed}: {frames} frames ({frames / 60.0:F0} s) at full ground speed {ground.CurrentSpeed:F1} units/s after {warm} warm-up frames");
Console.WriteLine($"  update (all but drawing): median {Percentile(cost, 0.5):F4} ms, p99 {Percentile(cost, 0.99):F4} ms, max {cost.Max():F4} ms");
Console.WriteLine($"  of which physics: median {Percentile(physicsCost, 0.5):F4} ms, p99 {Percentile(physicsCost, 0.99):F4} ms");
Console.WriteLine($"  allocated {bytes.Average():F1} bytes/frame; GC while measuring: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");
Console.WriteLine($"  live objects {minLive}..{maxLive}, obstacles at most {maxObstacles}, disasters {disasters}, flips {bot.Flips}, pushes {bot.Pushes}");
Console.WriteLine("  bars: median <= 0.25 ms, p99 <= 1 ms, <= 1024 bytes/frame, no gen-2 collection");
return 0;
