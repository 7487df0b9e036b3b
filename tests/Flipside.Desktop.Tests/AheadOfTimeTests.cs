using System.Text.RegularExpressions;

namespace Flipside.Desktop.Tests;

/// <summary>
/// What the physics step runs in play is compiled ahead with the game. A library collection or sort over a type the
/// runtime carries no ahead-of-time code for is compiled the first time play reaches it, on the game's thread: a frame
/// of 0.5-2 ms in the middle of a run. The runtime lists every method it compiles on the game's output
/// (DOTNET_JitDisasmSummary), with the types a library's generic code was made for. Not into a file of its own
/// (DOTNET_JitStdOutFile): the runtime closes that file at exit while another thread may still be compiling into it,
/// and the game then crashed in some 4 runs in 100 on a loaded machine.
/// </summary>
public class AheadOfTimeTests
{
    [Fact]
    public void PursuitPlayCompilesNoLibraryCodeForThePhysicsStep()
    {
        // Flips every 45 frames for 30 s of the chaos variant held in play: pieces come and go (their shapes' fixtures
        // kept and taken again) and new pairs are sorted at nearly every step.
        var compiled = CompileList.Of(["--headless", "--scene", "7", "--seed", "3", "--frames", "1800"],
            input: Enumerable.Range(1, 39).Select(i => $"{i * 45} key Space"),
            env: new Dictionary<string, string> { ["FLIPSIDE_BENCH_STATE"] = "pursuit-held" });
        // The tests' copy of the game is not compiled ahead, so the list holds all it ran; what matters is that none
        // of it is library code over the kept fixtures' make, nor the library's sort of the pairs' numbers.
        Assert.Contains(compiled, l => l.Contains("JIT compiled"));
        var collectionOverMake = new Regex(@"compiled System\.Collections\.Generic\.[^:(]*Flipside\.Engine\.ShapeMake");
        Assert.DoesNotContain(compiled, l => collectionOverMake.IsMatch(l));
        Assert.DoesNotContain(compiled, l => Regex.IsMatch(l, @"ArraySortHelper`1\[(long|System\.Int64)\]"));
    }

    [Fact]
    public void PrimePlayCompilesNoLibraryResizeOfThePhysicsBoxes()
    {
        // A minute of map 1's busiest state: more dynamic bodies come at once than the step's first room for their
        // boxes (a frame of 1.1-1.6 ms in the window when the library's resize over the box was compiled there).
        var compiled = CompileList.Of(["--headless", "--scene", "1", "--seed", "3", "--frames", "3600"],
            input: Enumerable.Range(0, 100).Select(i => $"{30 + i * 40} key Space"),
            env: new Dictionary<string, string> { ["FLIPSIDE_BENCH_STATE"] = "prime-busiest" });
        Assert.Contains(compiled, l => l.Contains("JIT compiled System.ValueTuple`2[int,nkast.Aether.Physics2D.Collision.AABB]:.ctor"));
        Assert.DoesNotContain(compiled, l => Regex.IsMatch(l, @"compiled System\.Array:Resize\[[^(]*nkast\.Aether\.Physics2D\.Collision\.AABB"));
    }

    [Fact]
    public void ForgePlayCompilesNoLibraryDictionaryOverAScale()
    {
        // Strikes ten times a second and a trade every half second for 20 s: the strike, the coins, the bought
        // buttons and each new level's object are punched, each new one's scale kept for its punches.
        var compiled = CompileList.Of(["--headless", "--scene", "8", "--seed", "3", "--frames", "1200"],
            input: Enumerable.Range(1, 1200).SelectMany(f =>
                (f % 6 == 0 ? new[] { $"{f} tap {540 + f * 37 % 200 - 100} {670 + f * 53 % 160 - 80}" } : [])
                .Concat(f % 30 == 15 ? new[] { $"{f} click ExecuteTrade {f / 30 % 8}" } : [])));
        Assert.Contains(compiled, l => l.Contains("JIT compiled Flipside.Game.Forge.ClickerManager:TriggerPunch"));
        Assert.DoesNotContain(compiled, l => l.Contains(@"compiled System.Collections.Generic.Dictionary`2[System.__Canon,System.Numerics.Vector3]"));
    }
}

/// <summary>What the window's drawing runs every frame, held to the same rule.</summary>
[Collection("display")]
public class AheadOfTimeWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    [Fact]
    public void TheMenuDrawnInAWindowCompilesNoLibraryDictionaryOverATexture()
    {
        if (!display.Available(output)) return;
        // A first launch's menu: its pictures are cached as they first show, and the cache grows past its first size.
        var compiled = CompileList.Of(["--frames", "60", "--fixed-dt", "--seed", "3"], display: display.Display);
        Assert.Contains(compiled, l => l.Contains("JIT compiled Flipside.Desktop.Window.Textures:Of"));
        Assert.DoesNotContain(compiled, l => Regex.IsMatch(l, @"compiled System\.Collections\.Generic\.Dictionary`2\[int,System\.ValueTuple`3\[Raylib_cs\.Texture2D"));
    }

    [Fact]
    public void TheForgeDrawnInAWindowCompilesNoLibraryTableOfItsPictures()
    {
        if (!display.Available(output)) return;
        // The Forge's panels and buttons: its pictures are baked on workers and uploaded, its rounded masks baked
        // and looked up in every frame.
        var compiled = CompileList.Of(["--scene", "8", "--frames", "30", "--fixed-dt", "--seed", "3"], display: display.Display);
        Assert.Contains(compiled, l => l.Contains("JIT compiled Flipside.Desktop.Window.Textures:Of"));
        Assert.Contains(compiled, l => l.Contains("JIT compiled Flipside.Desktop.Window.Textures:Mask"));
        // A concurrent dictionary over a value of ours, or any library collection keyed by a mask's tuple, would be
        // compiled in the frame that first searches or grows it (a picture or mask first shown mid-run).
        Assert.DoesNotContain(compiled, l => l.Contains("compiled System.Collections.Concurrent.ConcurrentDictionary"));
        Assert.DoesNotContain(compiled, l => Regex.IsMatch(l, @"compiled System\.Collections\.Generic\.\w+`\d\[System\.ValueTuple`3\[int,int,bool\]"));
    }
}

/// <summary>The methods the runtime compiled in one run of the game, from its list on the game's output: the run gets a
/// data folder of its own and, when one is given, an input script.</summary>
internal static class CompileList
{
    public static string[] Of(IEnumerable<string> args, IEnumerable<string>? input = null, string? display = null, IDictionary<string, string>? env = null)
    {
        var dir = Game.TempDir();
        try
        {
            var all = new List<string>(args) { "--data-dir", Path.Combine(dir, "data") };
            if (input != null)
            {
                string script = Path.Combine(dir, "input.txt");
                File.WriteAllLines(script, input);
                all.AddRange(["--input", script]);
            }
            var vars = new Dictionary<string, string>(env ?? new Dictionary<string, string>()) { ["DOTNET_JitDisasmSummary"] = "1" };
            var run = Game.Run(all, display, env: vars);
            Assert.True(run.ExitCode == 0, run.Stderr);
            return run.Stdout.Split('\n');
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
