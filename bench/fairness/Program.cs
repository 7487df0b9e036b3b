/*
 * Parses the options, plays a single bot run in the chosen mode and writes its figures as one line
 * to standard output. Each mode's static Run method sets up a headless host, plays until death or
 * the time limit, and returns a result that is only formatted here. An unknown option, bot or mode
 * is reported on standard error with exit code 2; a finished run returns 0 even if the bot died.
 */
using System.Globalization;
using Flipside.FairnessBench;

// Fairness: bots replay runs headless through the real scenes. See bench/README.md.
//   --mode prime|pursuit|dino --scene N --seed S --bot seeing|human [--minutes M]
// Prints one line of key=value figures for bench/fairness/run.sh to gather.
string mode = "prime", bot = "seeing";
int scene = 1, seed = 1;
// Game time, not wall time: the runs play at most minutes * 3600 frames of 1/60 s, so 10 gives
// 36000.
float minutes = 10f;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--mode": mode = args[++i]; break;
        case "--scene": scene = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--bot": bot = args[++i]; break;
        case "--minutes": minutes = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
if (bot != "seeing" && bot != "human") { Console.Error.WriteLine("--bot is seeing or human"); return 2; }
var sw = System.Diagnostics.Stopwatch.StartNew();
// The invariant culture keeps the decimal point a dot on any machine, so the figures parse the
// same everywhere.
string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);
switch (mode)
{
    case "prime":
    {
        var r = PrimeBench.Run(scene, seed, bot, minutes);
        // NarrowestWindow is lowered only by the seeing bot's decisions, so window=-1 means none
        // was measured, as in every human run.
        Console.WriteLine($"mode=prime scene={scene} seed={seed} bot={bot} survived={F(r.Survived)} alive={r.Alive} gold={r.Gold} " +
                          $"window={(r.NarrowestWindow == int.MaxValue ? -1 : r.NarrowestWindow)} windowAt={F(r.NarrowestAt)} phase2={r.Phase2} " +
                          $"looped={r.Looped} wizard={r.Wizard} decisions={r.Decisions} stuck={r.Stuck} seconds={sw.Elapsed.TotalSeconds:F0}");
        break;
    }
    case "pursuit":
    {
        var r = PursuitPlayer.Run(scene, seed, bot, minutes);
        Console.WriteLine($"mode=pursuit scene={scene} seed={seed} bot={bot} survived={F(r.Survived)} alive={r.Alive} cause={r.Cause} " +
                          $"disasters={r.Disasters} flips={r.Flips} pushes={r.Pushes} lookahead={F(r.LookAhead)} seconds={sw.Elapsed.TotalSeconds:F0}");
        break;
    }
    case "dino":
    {
        // Takes no scene: DinoPlayer.Run loads scene 9 itself, so --scene has no effect in this
        // mode.
        var r = DinoPlayer.Run(seed, bot, minutes);
        Console.WriteLine($"mode=dino scene=9 seed={seed} bot={bot} survived={F(r.Survived)} alive={r.Alive} score={r.Score:F0} diamonds={r.Diamonds} seconds={sw.Elapsed.TotalSeconds:F0}");
        break;
    }
    default: Console.Error.WriteLine($"unknown mode {mode}"); return 2;
}
return 0;
