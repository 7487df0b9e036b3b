/*
 * Tests for a block that holds the positions of moving objects side by side, with a state byte per
 * slot, while each object's transform goes on reading and writing its own slot. Every test puts a
 * new block in the static field of `Member` before it spawns anything. Copies of a template then
 * add themselves to that block when they start, so a frame has to run before a new copy has a
 * slot. From there the tests change objects through the engine or positions through the block, and
 * check that both sides agree, also after slots shift, are removed or are cleared.
 */
namespace Flipside.Engine.Tests.Core;

public class PositionBlockTests
{
    /// <summary>Joins the test's block when it starts, as a moving piece joins its owner.</summary>
    private sealed class Member : Component
    {
        /// <summary>
        /// Static because the copies are made by the engine and have no other way to be given the
        /// test's block. It must be set before the first frame that starts a copy, since `Start`
        /// uses it without a null check.
        /// </summary>
        public static PositionBlock? Block;
        /// <summary>
        /// Inserting at `Count` appends, so slots follow the order of starting. A copy disabled
        /// before its first frame does not get here and stays out of the block.
        /// </summary>
        protected internal override void Start() => Block!.Insert(Block.Count, this);
    }

    /// <summary>
    /// Works out each slot's state afresh from the live objects and compares it with the stored
    /// byte. An enabled member on an active object without a parent must hold `Ticking | Root`; put
    /// under an active holder, `Ticking` alone; disabled there, 0.
    /// </summary>
    private static void AssertStatesMatch(PositionBlock block)
    {
        for (int i = 0; i < block.Count; i++)
        {
            var m = block.Member(i);
            byte s = block.States[i];
            // A gone member is only gone; the others' bits are the tick's conditions and the parent as they are now.
            int expected = m.IsDestroyed ? PositionBlock.Gone
                : (m.IsTicking ? PositionBlock.Ticking : 0) | (m.transform.Parent == null ? PositionBlock.Root : 0);
            Assert.Equal(expected, s);
            // A live member's transform reads its slot; a gone one's object has its position back from the moment it went.
            Assert.Same(m.IsDestroyed ? null : block, m.transform.block);
            // The slot holds the local position, so a member under a parent is compared before its
            // parent's transform is applied.
            if (!m.IsDestroyed) Assert.Equal(m.transform.LocalPosition, block.Positions[i]);
        }
    }

    [Fact]
    public void EachMembersStateIsTheTicksOwnConditionsAtEveryMomentThroughTogglesDestroysAndReparenting()
    {
        var block = Member.Block = new PositionBlock();
        var template = new Template("Piece", root =>
        {
            root.AddComponent<Member>();
            root.AddChild("Face").AddComponent<SpriteRenderer>();
        });
        Transform holder = null!;
        var f = new Fixture(s => holder = new GameObject("Holder").transform);
        // The fixed seed gives the same sequence of changes on each run, so a failing step can be
        // reproduced.
        var rng = new Random(5);
        var spawned = new List<GameObject>();
        var lastSeen = new Dictionary<Transform, Vector3>();
        for (int step = 0; step < 600; step++)
        {
            // Null while nothing is spawned. The guarded cases then match nothing, and the step
            // only runs its frame and checks.
            var any = spawned.Count > 0 ? spawned[rng.Next(spawned.Count)] : null;
            switch (rng.Next(9))
            {
                case 0 or 1: spawned.Add(Component.Instantiate(template, new Vector3(step, rng.Next(5), 0), Vector3.Zero)); break;
                case 2 when any != null: GameObject.Destroy(any); break; // asked now, done at the end of the frame
                case 3 when any != null: any.SetActive(!any.activeSelf); break;
                case 4 when any != null: { var m = any.GetComponent<Member>(); if (m != null) m.enabled = !m.enabled; break; }
                case 5 when any != null: any.transform.SetParent(any.transform.Parent == null ? holder : null); break;
                // Changes whether the holder's children tick without touching their own flags, so
                // their states must follow a parent's change too.
                case 6: holder.gameObject.SetActive(!holder.gameObject.activeSelf); break;
                // Destroys only the component, one time in four: the member is gone while its
                // object lives on and can still be moved, toggled and reparented.
                case 7 when any != null: { var m = any.GetComponent<Member>(); if (m != null && rng.Next(4) == 0) GameObject.Destroy(m); break; }
                case 8 when any != null && !any.IsDestroyed: any.transform.Position += new Vector3(-0.5f, 0.25f, 0); break;
            }
            // Checked before the frame, so a toggle or reparenting must show in the states at
            // once. The check after the frame covers new members and the destroys done at its end.
            AssertStatesMatch(block);
            f.Frames(1);
            AssertStatesMatch(block);
            foreach (var go in spawned) lastSeen[go.transform] = go.transform.LocalPosition;
            if (step % 50 == 49)
            {
                // Collected into a list before the removal, because a lazy query would read the
                // slots after they had shifted.
                var gone = Enumerable.Range(0, block.Count).Where(i => block.Member(i).IsDestroyed).Select(i => block.Member(i).transform).ToList();
                block.RemoveGone();
                Assert.Equal(0, block.GoneCount);
                // A member that left keeps the position it had in the block.
                Assert.All(gone, t => Assert.Equal(lastSeen[t], t.LocalPosition));
                AssertStatesMatch(block);
            }
            // Comes after the positions are recorded, so an object destroyed in this frame still
            // gets its last position into `lastSeen`.
            spawned.RemoveAll(go => go.IsDestroyed);
        }
        // Keeps the test from passing on a nearly empty block. Step 599 has just removed the gone
        // ones, so these are live members.
        Assert.True(block.Count > 20);
    }

    [Fact]
    public void AMembersTransformAndItsChildrenReadAndWriteThePositionInTheBlockWhereverItSits()
    {
        var block = Member.Block = new PositionBlock();
        var template = new Template("Piece", root =>
        {
            root.AddComponent<Member>();
            root.AddChild("Face").transform.LocalPosition = new Vector3(1, 0, 0);
        });
        var f = new Fixture(s => { });
        var a = Component.Instantiate(template, new Vector3(10, 1, 0), Vector3.Zero);
        var c = Component.Instantiate(template, new Vector3(30, 3, 0), Vector3.Zero);
        f.Frames(1);
        // A member that starts late is put between the others: theirs move up a slot and keep their positions.
        var b = Component.Instantiate(template, new Vector3(20, 2, 0), new Vector3(0, 0, 90));
        // Disabled before its first frame, so its `Member` does not append itself and the test can
        // choose the slot.
        b.GetComponent<Member>()!.enabled = false;
        f.Frames(1);
        block.Insert(0, b.AddComponent<SpriteRenderer>());
        Assert.Equal(new[] { b, a, c }, Enumerable.Range(0, 3).Select(i => block.Member(i).gameObject));
        Assert.Equal(new Vector3(10, 1, 0), a.transform.Position);
        Assert.Equal(new Vector3(30, 3, 0), c.transform.Position);

        // Slot 1 is `a` since the insert: 10 - 4 = 6, and its Face, one unit to the right, is at
        // 7.
        block.Positions[1] += new Vector3(-4, 0, 0);
        Assert.Equal(new Vector3(6, 1, 0), a.transform.Position);
        Assert.Equal(new Vector3(7, 1, 0), a.transform.Find("Face")!.Position);
        b.transform.Position = new Vector3(5, 5, 0);
        Assert.Equal(new Vector3(5, 5, 0), block.Positions[0]);
        // `b` is turned 90 degrees about Z, so its Face's offset (1, 0, 0) points up: (5, 5 + 1).
        // Compared to five decimals because the rotation rounds.
        Assert.Equal(5f, b.transform.Find("Face")!.Position.X, 5);
        Assert.Equal(6f, b.transform.Find("Face")!.Position.Y, 5);

        // A copy of a member is no member: it starts from the member's position and keeps its own.
        var copy = Component.Instantiate(a, new Vector3(6, 1, 0), Vector3.Zero);
        copy.GetComponent<Member>()!.enabled = false;
        f.Frames(1);
        block.Positions[1] += new Vector3(-1, 0, 0);
        Assert.Equal(new Vector3(6, 1, 0), copy.transform.Position);

        Assert.Throws<InvalidOperationException>(() => block.Insert(0, a.GetComponent<Member>()!));
        // Clearing hands each position back to its transform: `a` was at 6, moved by -1 in the
        // block, and keeps 5. Later writes go to the transform alone.
        block.Clear();
        Assert.Equal(0, block.Count);
        Assert.Equal(new Vector3(5, 1, 0), a.transform.Position);
        a.transform.Position = new Vector3(1, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0), a.transform.Position);
    }

    [Fact]
    public void AMemberThatLeftNeitherReadsNorMovesTheNewcomerWhoseSlotAndHandleItHadBefore()
    {
        var block = Member.Block = new PositionBlock();
        var template = new Template("Piece", root => root.AddComponent<Member>());
        var f = new Fixture(s => { });
        var a = Component.Instantiate(template, new Vector3(1, 0, 0), Vector3.Zero);
        var b = Component.Instantiate(template, new Vector3(2, 0, 0), Vector3.Zero);
        f.Frames(1);
        // Kept before the destroy, to read and write through it once its member has left.
        var left = a.transform;
        GameObject.Destroy(a);
        f.Frames(1);
        block.Positions[1] += new Vector3(-1, 0, 0); // the owner moves on; the gone one stays where it went
        // `b` moves from slot 1 down to slot 0, which `a` had, and `c` then starts in slot 1. A
        // stale link in `left` would therefore reach one of the two.
        block.RemoveGone();
        var c = Component.Instantiate(template, new Vector3(3, 0, 0), Vector3.Zero);
        f.Frames(1);
        Assert.Equal(new[] { b, c }, Enumerable.Range(0, block.Count).Select(i => block.Member(i).gameObject));

        Assert.Equal(new Vector3(1, 0, 0), left.Position);
        left.Position = new Vector3(9, 9, 0);
        Assert.Equal(new Vector3(9, 9, 0), left.Position);
        Assert.Equal(new Vector3(1, 0, 0), b.transform.Position);
        Assert.Equal(new Vector3(3, 0, 0), c.transform.Position);
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(3, 0, 0) }, block.Positions.ToArray());
    }
}
