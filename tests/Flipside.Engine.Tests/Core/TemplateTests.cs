/*
 * Tests how object trees are copied from templates and from live objects, and how objects are
 * found and destroyed. Most tests build a template with a callback, create a fixture that sets up
 * the scene, instantiate copies and compare them with their source. Small probe components carry
 * the evidence: references into the tree, counts of `Awake` calls, names in order of destruction.
 * One group covers copies made ahead of need, where the host fills a template's stock in quiet
 * frames and a later spawn takes from it, so those tests count frames exactly.
 */
namespace Flipside.Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Shows three ways a copy can go wrong: `child` still pointing into the template, `points`
    /// shared between copies, and `Awake` run twice or on the template itself.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? child;
        public List<Transform> points = new();
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void CopiesArePlacedAndTheirInnerReferencesPointAtTheCopy()
    {
        var template = new Template("Spike", root =>
        {
            root.tag = "Spike";
            var h = root.AddComponent<Holder>();
            h.child = root.AddChild("Tip");
            h.points.Add(h.child.transform);
        });
        GameObject? a = null, b = null;
        Transform? parent = null;
        var f = new Fixture(s =>
        {
            parent = new GameObject("Parent").transform;
            parent.Position = new Vector3(10, 0, 0);
        });
        a = Component.Instantiate(template, new Vector3(1, 2, 0), new Vector3(0, 0, 90));
        // The position given is a world position: 12 under a parent at 10 leaves a local position
        // of 2.
        b = Component.Instantiate(template, new Vector3(12, 0, 0), Vector3.Zero, parent);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal("Spike", a.tag);
        Assert.Equal(new Vector3(1, 2, 0), a.transform.Position);
        Assert.Equal(90f, a.transform.EulerAngles.Z);
        Assert.Equal(new Vector3(2, 0, 0), b.transform.LocalPosition);
        Assert.Same(a.transform.Find("Tip")!.gameObject, ha.child);
        Assert.Same(ha.child!.transform, ha.points[0]);
        Assert.NotSame(ha.points, hb.points);
        Assert.Equal(1, ha.awakeCount);
        Assert.Equal(0, template.Root.GetComponent<Holder>()!.awakeCount);
        // Only the two copies count: the template's root has the same tag but is not among the
        // host's objects.
        Assert.Equal(2, f.Host.AllObjects.Count(o => o.tag == "Spike"));
    }

    [Fact]
    public void EveryComponentOfACopyMovesTheCopyNotTheTemplate()
    {
        var template = new Template("Coin", root =>
        {
            root.AddComponent<Holder>();
            // A second component on a child, because each component must be tied to the transform
            // of its own object in the copy, not only those on the root.
            root.AddChild("Face").AddComponent<Holder>();
        });
        new Fixture(s => { });
        var copy = Component.Instantiate(template, new Vector3(5, 0, 0), Vector3.Zero);
        var own = copy.GetComponent<Holder>()!;
        var face = copy.transform.Find("Face")!.gameObject.GetComponent<Holder>()!;
        Assert.Same(copy.transform, own.transform);
        Assert.Same(face.gameObject.transform, face.transform);
        // Moves the copy through the component's own `transform`: 5 - 1 = 4. The Face has no
        // offset and follows, while a component still tied to the template would move the
        // template's root instead.
        own.transform.Translate(new Vector3(-1, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), copy.transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), face.transform.Position);
        Assert.Equal(Vector3.Zero, template.Root.transform.Position);
    }

    private sealed class SpawnsOnAwake : Component
    {
        public Template? inner;
        public GameObject? spawned;
        /// <summary>
        /// Starts a second copy while the first is still waking its components, so whatever the
        /// copying keeps track of must survive being entered again.
        /// </summary>
        protected internal override void Awake() { if (inner != null) spawned = Instantiate(inner, new Vector3(3, 0, 0), Vector3.Zero); }
    }

    [Fact]
    public void ACopyMadeInAnotherCopysAwakeLeavesBothWhole()
    {
        var inner = new Template("Inner", root =>
        {
            var h = root.AddComponent<Holder>();
            h.child = root.AddChild("Tip");
        });
        var outer = new Template("Outer", root =>
        {
            // Added first, so the inner copy is made before the outer copy's three holders have
            // woken.
            root.AddComponent<SpawnsOnAwake>().inner = inner;
            root.AddComponent<Holder>();
            root.AddChild("A").AddComponent<Holder>();
            root.AddChild("B").AddComponent<Holder>();
        });
        var f = new Fixture(s => { });
        var copy = Component.Instantiate(outer, Vector3.Zero, Vector3.Zero);
        var innerCopy = copy.GetComponent<SpawnsOnAwake>()!.spawned!;
        // Every part of the outer copy is awake once, the ones after the spawning component included.
        var outerHolders = copy.GetComponentsInChildren<Holder>();
        // The root's, A's and B's. The inner copy is spawned without a parent, so its holder is
        // not found here.
        Assert.Equal(3, outerHolders.Count);
        Assert.All(outerHolders, h => Assert.Equal(1, h.awakeCount));
        var ih = innerCopy.GetComponent<Holder>()!;
        Assert.Equal(1, ih.awakeCount);
        Assert.Same(innerCopy.transform.Find("Tip")!.gameObject, ih.child);
        Assert.Equal(new Vector3(3, 0, 0), innerCopy.transform.Position);
        // Five objects: the outer root, A, B, the inner root and its Tip. The roots are matched by
        // prefix because copies get "(Clone)" after their name.
        Assert.Equal(5, f.Host.AllObjects.Count(o => o.name.StartsWith("Outer") || o.name.StartsWith("Inner") || o.name is "A" or "B" or "Tip"));
    }

    [Fact]
    public void AReferenceOutsideTheCopiedTreeKeepsItsTargetWhateverWasCopiedBefore()
    {
        GameObject? live = null, part = null;
        new Fixture(s => { live = new GameObject("Live"); part = live.AddChild("Part"); });
        // `part` belongs to the live object's tree, not to this template's, so a copy of the
        // pointer has nothing of its own to point at instead.
        var pointer = new Template("Pointer", root => root.AddComponent<Holder>().child = part);
        // Copying the live object first re-points its own Part in that copy, and only there.
        var liveCopy = Component.Instantiate(live!, Vector3.Zero, Vector3.Zero);
        // Made after the live object's copy on purpose: if the pairing of Part with its copy
        // outlasted that call, this reference would end up in `liveCopy`.
        var copy = Component.Instantiate(pointer, Vector3.Zero, Vector3.Zero);
        Assert.NotSame(part, liveCopy.transform.Find("Part")!.gameObject);
        Assert.Same(part, copy.GetComponent<Holder>()!.child);
        Assert.Equal("Live(Clone)", liveCopy.name);
        // The copy's name is built from the source's name at the moment of copying, so a rename
        // after an earlier copy must show.
        live!.name = "Renamed";
        Assert.Equal("Renamed(Clone)", Component.Instantiate(live, Vector3.Zero, Vector3.Zero).name);
    }

    /// <summary>
    /// Base class of the component under test, so that inherited fields have to be re-pointed as
    /// well. `anything` is declared as a plain object: only its value shows that it refers into the
    /// tree.
    /// </summary>
    private class Linked : Component
    {
        public Holder? sibling;
        public object? anything;
        public void Poke() { }
    }

    /// <summary>
    /// Adds the other kinds of field: an array, a reference out of the tree, an event that stores
    /// its target, a delegate and a dictionary. The first and third must be rebuilt around the
    /// copy, while the outside reference and the delegate stay the same instances.
    /// </summary>
    private sealed class MoreLinked : Linked
    {
        public Component[] parts = Array.Empty<Component>();
        public Transform? outside;
        public UiEvent pressed = new();
        public Action? done;
        public Dictionary<string, int> counts = new();
    }

    [Fact]
    public void EveryKindOfFieldThatReachesIntoTheTemplatePointsAtTheCopyAndOtherReferencesStay()
    {
        Transform? outside = null;
        Action done = () => { };
        new Fixture(s => outside = new GameObject("Outside").transform);
        var template = new Template("Linked", root =>
        {
            var tip = root.AddChild("Tip");
            var l = root.AddComponent<MoreLinked>();
            l.sibling = tip.AddComponent<Holder>();
            l.anything = tip;
            // The array holds the component itself and one on a child, so both a self-reference
            // and a reference further down are followed through a container.
            l.parts = new Component[] { l, l.sibling };
            l.outside = outside;
            l.pressed.AddPersistent(l, nameof(Linked.Poke));
            l.done = done;
            l.counts["coins"] = 3;
        });
        var original = template.Root.GetComponent<MoreLinked>()!;
        var copy = Component.Instantiate(template, Vector3.Zero, Vector3.Zero);
        var c = copy.GetComponent<MoreLinked>()!;
        var tipCopy = copy.transform.Find("Tip")!.gameObject;
        // (the copy's field, what it must hold) — fields of the base class included.
        var cases = new (string field, object? actual, object? expected)[]
        {
            ("sibling", c.sibling, tipCopy.GetComponent<Holder>()),
            ("anything", c.anything, tipCopy),
            ("parts[0]", c.parts[0], c),
            ("parts[1]", c.parts[1], c.sibling),
            ("pressed's target", c.pressed.GetPersistentTarget(0), c),
            ("outside", c.outside, outside),
            ("done", c.done, done),
        };
        // Compares by identity, because an equal but different object would be wrong here. The
        // field's name is the failure message, to tell which kind broke.
        foreach (var (field, actual, expected) in cases) Assert.True(ReferenceEquals(expected, actual), field);
        // The containers must be new instances with the contents kept; otherwise a change in one
        // copy would show in the template.
        Assert.NotSame(original.parts, c.parts);
        Assert.NotSame(original.pressed, c.pressed);
        Assert.NotSame(original.counts, c.counts);
        Assert.Equal(3, c.counts["coins"]);
        // Copying must leave the source alone: the template's array and event still refer to the
        // template's own component.
        Assert.Same(original, original.parts[0]);
        Assert.Same(original, original.pressed.GetPersistentTarget(0));
    }

    private sealed class DestroyJournal : Component
    {
        /// <summary>
        /// Shared by all instances, so that one list gives the order across the whole tree. The
        /// test clears it just before the destroy, leaving only that destroy's entries.
        /// </summary>
        public static readonly List<string> Journal = new();
        protected internal override void OnDestroy() => Journal.Add(name);
    }

    [Fact]
    public void DestroyingATreeTakesEachObjectOnceLeavesBeforeTheirParents()
    {
        GameObject? root = null;
        new Fixture(s =>
        {
            root = new GameObject("root");
            root.AddComponent<DestroyJournal>();
            foreach (var c in new[] { "c1", "c2" })
            {
                var child = root.AddChild(c);
                child.AddComponent<DestroyJournal>();
                // Gives each child two children of its own, seven objects in all: deep enough to
                // tell leaves-first order from level by level.
                for (int g = 1; g <= 2; g++) child.AddChild($"{c}g{g}").AddComponent<DestroyJournal>();
            }
        });
        DestroyJournal.Journal.Clear();
        // Destroys at once, so the journal can be read without running a frame.
        GameObject.DestroyImmediate(root);
        Assert.Equal(new[] { "c1g1", "c1g2", "c1", "c2g1", "c2g2", "c2", "root" }, DestroyJournal.Journal);
    }

    [Fact]
    public void FindersSkipInactiveAndDestroyedObjects()
    {
        var f = new Fixture(s =>
        {
            new GameObject("one") { tag = "Gold" };
            var hidden = new GameObject("two") { tag = "Gold" };
            hidden.SetActive(false);
            new GameObject("Panel").AddChild("Label");
        });
        // Both objects have the tag, but "two" is inactive, which leaves one.
        Assert.Single(GameObject.FindGameObjectsWithTag("Gold"));
        Assert.Null(GameObject.Find("two"));
        Assert.NotNull(GameObject.FindIncludingInactive("two"));
        Assert.NotNull(GameObject.Find("Panel/Label"));
        GameObject.Destroy(GameObject.Find("one"));
        // The destroy is carried out during the frame. Afterwards the only object left with the
        // tag is the inactive "two", so the search finds nothing.
        f.Frames(1);
        Assert.Null(GameObject.FindWithTag("Gold"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnimatorsParametersAreEachCopysOwnAndStartAsTheTemplatesOrTheLiveObjectsWere(bool setOnTemplate)
    {
        var template = new Template("Pad", root => root.AddComponent<Animator>());
        var onTemplate = template.Root.GetComponent<Animator>()!;
        // In the other run nothing is set, and the copies must answer with the defaults: false, 0
        // and no trigger.
        if (setOnTemplate)
        {
            onTemplate.SetBool("Sprung", true);
            onTemplate.SetFloat("Height", 2.5f);
            onTemplate.SetTrigger("Pop");
        }
        new Fixture(s => { });
        var a = Component.Instantiate(template, Vector3.Zero, Vector3.Zero).GetComponent<Animator>()!;
        var b = Component.Instantiate(template, Vector3.Zero, Vector3.Zero).GetComponent<Animator>()!;
        foreach (var copy in new[] { a, b })
        {
            Assert.Equal(setOnTemplate, copy.GetBool("Sprung"));
            Assert.Equal(setOnTemplate ? 2.5f : 0f, copy.GetFloat("Height"));
        }
        // Gives `a` the opposite of what the template and `b` hold, so a shared store would show
        // in either run.
        a.SetBool("Sprung", !setOnTemplate);
        a.SetInteger("Step", 3);
        a.SetTrigger("Hit");
        Assert.Equal(setOnTemplate, b.GetBool("Sprung"));
        Assert.Equal(setOnTemplate, onTemplate.GetBool("Sprung"));
        Assert.Equal(0, b.GetInteger("Step"));
        Assert.False(b.TakeTrigger("Hit"));
        Assert.False(onTemplate.TakeTrigger("Hit"));
        Assert.True(a.TakeTrigger("Hit"));
        // "Pop" is taken from `b`, then `a`, then the template. Each must still have its own, or
        // none if it was not set on the template.
        Assert.Equal(setOnTemplate, b.TakeTrigger("Pop"));
        // Taken from one copy, the template's trigger still comes with the next copy and the other one.
        Assert.Equal(setOnTemplate, a.TakeTrigger("Pop"));
        Assert.Equal(setOnTemplate, onTemplate.TakeTrigger("Pop"));

        // A copy of a live object starts with what that object holds at that moment.
        var live = Component.Instantiate(a.gameObject, Vector3.Zero, Vector3.Zero).GetComponent<Animator>()!;
        // `a` was flipped above, so the live copy must have the flipped value, not the template's.
        Assert.Equal(!setOnTemplate, live.GetBool("Sprung"));
        Assert.Equal(3, live.GetInteger("Step"));
        live.SetInteger("Step", 4);
        Assert.Equal(3, a.GetInteger("Step"));
    }

    /// <summary>
    /// Spawns `perBurst` copies of `template`, and one of `other`, on every tenth of its updates by
    /// default. The tests read its frame numbers off directly.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Template? template, other;
        public int perBurst, every = 10;
        public readonly List<GameObject> spawned = new();
        private int frame;
        protected internal override void Update()
        {
            // The counter goes up before either test, so frames without a template count too, and
            // the first burst comes on update 10, not 0.
            if (++frame % every != 0 || template == null) return;
            // Places each copy at (frame, index), which tells from its position which burst and
            // turn it came from.
            for (int i = 0; i < perBurst; i++) spawned.Add(Instantiate(template, new Vector3(frame, i, 0), Vector3.Zero));
            if (other != null) Instantiate(other, Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>
    /// A coin with references into its own tree and a `Recorder` on its child, so a copy made ahead
    /// can be checked for both its links and its sequence of calls. `ready` is how many copies the
    /// host should keep in stock.
    /// </summary>
    private static Template CoinTemplate(int ready) => new("Coin", root =>
    {
        var h = root.AddComponent<Holder>();
        h.child = root.AddChild("Face");
        h.points.Add(h.child.transform);
        h.child.AddComponent<Recorder>().label = "face";
    }) { ReadyCopies = ready };

    [Fact]
    public void TemplatesFillTheirReadyCopiesOneTemplateAFrameInFramesThatCopyNothingAndASpawnTakesThem()
    {
        var template = CoinTemplate(ready: 3);
        var other = new Template("Pad", root => root.AddComponent<Holder>()) { ReadyCopies = 2 };
        Spawner? spawner = null;
        var f = new Fixture(s => { spawner = new GameObject("Spawner").AddComponent<Spawner>(); });
        spawner!.template = template;
        spawner.other = other;
        spawner.perBurst = 2;
        f.Frames(9);
        Assert.Equal(0, template.ReadyCount); // nothing is made ahead before the template's first spawn
        f.Frames(1); // frame 10: the copies made at their spawn, none ahead in that frame
        Assert.Equal((0, 0), (template.ReadyCount, other.ReadyCount));
        Assert.Equal(0, f.Host.ReadyCopiesTaken);
        // Frame 11 copies nothing else, so the stock is filled: all three of the first template's
        // at once, while the second template waits for the next frame.
        f.Frames(1);
        Assert.Equal((3, 0), (template.ReadyCount, other.ReadyCount)); // the first template spawned from, filled
        f.Frames(1);
        Assert.Equal((3, 2), (template.ReadyCount, other.ReadyCount));
        f.Frames(7);
        Assert.Equal((3, 2), (template.ReadyCount, other.ReadyCount)); // no more than asked for
        var made = f.Host.AllObjects.Count;
        // Made after the ready copies were built but before frame 20 spawns them. It must come
        // before them in the host's list, which shows that a ready copy gets its place when
        // spawned.
        var between = new GameObject("MadeBetween");
        f.Frames(1); // frame 20: all three taken from the ready ones
        Assert.Equal(3, f.Host.ReadyCopiesTaken);
        // The burst took two coins and one pad: 3 - 2 = 1 and 2 - 1 = 1.
        Assert.Equal((1, 1), (template.ReadyCount, other.ReadyCount));
        // The refill follows the same rule as the first: the coins are back at 3 after this frame
        // and the pads still wait at 1.
        f.Frames(1);
        Assert.Equal((3, 1), (template.ReadyCount, other.ReadyCount));

        // A copy made ahead is a whole copy once spawned: placed, named, its references its own, woken, in creation
        // order after what was made before its spawn.
        foreach (var copy in spawner.spawned.Skip(2))
        {
            var h = copy.GetComponent<Holder>()!;
            Assert.Equal("Coin(Clone)", copy.name);
            Assert.Same(copy.transform.Find("Face")!.gameObject, h.child);
            Assert.Same(h.child!.transform, h.points[0]);
            Assert.NotSame(spawner.spawned[0].GetComponent<Holder>()!.points, h.points);
            Assert.Equal(1, h.awakeCount);
            var journal = h.child.GetComponent<Recorder>()!.journal;
            // The journal must open with one `Awake`, one `OnEnable` and one `Start`. A call made
            // while the copy was only in stock would appear here as an extra entry.
            Assert.Equal(new[] { "face.Awake", "face.OnEnable", "face.Start" }, journal.Take(3));
            Assert.Contains("face.Update", journal);
        }
        // The second copy of the second burst: frame 20, index 1.
        Assert.Equal(new Vector3(20, 1, 0), spawner.spawned[3].transform.Position);
        var order = f.Host.AllObjects.ToList();
        Assert.True(order.IndexOf(between) < order.IndexOf(spawner.spawned[2]));
        // One object made between, two coins with a Face each and one pad: 1 + 5. Copies still in
        // stock are not in the host's list.
        Assert.Equal(made + 1 + 5, order.Count);
        Assert.Equal(0, template.Root.GetComponent<Holder>()!.awakeCount);
    }

    [Fact]
    public void NoCopiesAreMadeAheadWhenTheHostKeepsNoneReadyOrTheSceneIsLoadedAgain()
    {
        var template = CoinTemplate(ready: 2);
        Spawner? spawner = null;
        // The callback also runs when the scene is loaded again, so `spawner` then refers to the
        // new scene's component.
        var f = new Fixture(s => { spawner = new GameObject("Spawner").AddComponent<Spawner>(); });
        f.Host.KeepCopiesReady = false;
        spawner!.template = template;
        spawner.perBurst = 1;
        // Bursts at frames 10, 20 and 30 make one copy each, hence three spawned and none in
        // stock.
        f.Frames(30);
        Assert.Equal(0, template.ReadyCount);
        Assert.Equal(3, spawner.spawned.Count);

        f.Host.KeepCopiesReady = true;
        // Runs to frame 42, past the burst at 40, which leaves quiet frames to fill the stock
        // again.
        f.Frames(12);
        Assert.Equal(2, template.ReadyCount);
        // Loaded again, the scene's new spawner has no template: the host lists the old one no more.
        SceneManager.LoadScene(0);
        f.Frames(1);
        // Raises the wanted number above the two in stock. If the host still listed this template,
        // ten frames would be enough to fill it up, so a count that stays at 2 shows it was
        // dropped.
        template.ReadyCopies = 4;
        f.Frames(10);
        Assert.Equal(2, template.ReadyCount);
        // This is the new scene's spawner: nothing spawned and no template set, since the test
        // only set them on the earlier one.
        Assert.Empty(spawner.spawned);
        Assert.Null(spawner.template);
    }

    [Fact]
    public void DelayedDestroyWaitsScaledSeconds()
    {
        GameObject? go = null;
        var f = new Fixture(s => go = new GameObject("short-lived"));
        GameObject.Destroy(go, 0.5f);
        // Still there after 29 frames and gone after 31, so the half second may end on either of
        // the two frames between and rounding in the summed time does not decide the result.
        f.Frames(29);
        Assert.True(go != null);
        f.Frames(2);
        // The variable is not reassigned: a destroyed object compares equal to null though the
        // reference is still held.
        Assert.True(go == null);
    }
}
