/*
 * Checks the world placement a transform reports against one recomputed from local values by
 * recursive walks up its parents, and demands equal float bits, not mere closeness. The Walk
 * methods are the reference, Bits makes vectors and quaternions comparable as integers, and
 * AssertAsWalked joins the two for one kind of reading or for the whole set. The tests read
 * placements, change something, then read again, because only a value read before a change can be
 * stale after it. Fixed cases cover edits up a chain, reuse through a pool, a long chain and
 * repeated turns; a property test then mixes random edits with random reads.
 */
using CsCheck;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Core;

/// <summary>
/// A transform keeps its world placement between reads. These compare every kept value, bit for bit, with a
/// fresh walk of the parent chain written out here, so a value kept past a change up the chain shows.
/// </summary>
public class WorldPlacementCacheTests
{
    // The walk as the placement is defined: each level's local placement applied in turn, innermost first.
    private static Vec3 WalkPoint(Transform t, Vec3 local)
    {
        // Scale first, then rotation, then the offset; any other order gives another point. With
        // scale 2, no rotation and position (3, 0, 0), the local point (1, 0, 0) becomes (5, 0, 0)
        // in the parent.
        var inParent = t.LocalPosition + t.LocalRotation * Vec3.Scale(t.LocalScale, local);
        return t.Parent is null ? inParent : WalkPoint(t.Parent, inParent);
    }

    private static Vec3 WalkInversePoint(Transform t, Vec3 world)
    {
        // Undoing runs the other way: the recursion comes first, so the root's placement is taken
        // off before this level's, and within a level the offset goes before rotation and scale.
        var inParent = t.Parent is null ? world : WalkInversePoint(t.Parent, world);
        var unrotated = t.LocalRotation.Inverse * (inParent - t.LocalPosition);
        var s = t.LocalScale;
        // An axis scaled to zero cannot be undone, so its coordinate is 0 here instead of an
        // infinity or NaN.
        return new Vec3(s.X == 0f ? 0f : unrotated.X / s.X, s.Y == 0f ? 0f : unrotated.Y / s.Y, s.Z == 0f ? 0f : unrotated.Z / s.Z);
    }

    /// <summary>
    /// An object's position is already a point in its parent's space, so the walk starts at the
    /// parent; its own rotation and scale do not move it.
    /// </summary>
    private static Vec3 WalkPosition(Transform t) => t.Parent is null ? t.LocalPosition : WalkPoint(t.Parent, t.LocalPosition);
    /// <summary>
    /// The parent stands on the left because quaternion products depend on order. The grouping,
    /// from the root down, matters as well, since float rounding would differ in the last bits.
    /// </summary>
    private static Quat WalkRotation(Transform t) => t.Parent is null ? t.LocalRotation : WalkRotation(t.Parent) * t.LocalRotation;
    /// <summary>
    /// Scales multiply axis by axis and ignore the rotations between levels, which is why the
    /// matching property is the lossy one.
    /// </summary>
    private static Vec3 WalkScale(Transform t) => t.Parent is null ? t.LocalScale : Vec3.Scale(WalkScale(t.Parent), t.LocalScale);

    /// <summary>
    /// Float equality would take 0 and -0 as the same; their bits differ, so a lost sign of zero
    /// fails too.
    /// </summary>
    private static (int, int, int) Bits(Vec3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quat q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    /// <summary>
    /// A tuple of plain integers compares by value even when boxed, as the property test stores it.
    /// </summary>
    private static ((int, int, int) Position, (int, int, int, int) Rotation, (int, int, int) Scale) WalkedPlacement(Transform t) =>
        (Bits(WalkPosition(t)), Bits(WalkRotation(t)), Bits(WalkScale(t)));

    /// <summary>
    /// Both the full check and the random reads draw from these values, and the switch below has no
    /// default: a value added without a case would pass unchecked.
    /// </summary>
    private enum Reading { Position, Rotation, LossyScale, Forward, InverseDirection, Point, InversePoint }

    private static void AssertAsWalked(Transform t, Reading reading)
    {
        var name = t.Owner.Name;
        // Three different sizes and mixed signs, so a swapped axis or a dropped sign changes the
        // result.
        var direction = new Vec3(0.3f, -1.7f, 2.1f);
        switch (reading)
        {
            case Reading.Position:
                Assert.True(Bits(WalkPosition(t)) == Bits(t.Position), $"{name}: position {t.Position}, walked {WalkPosition(t)}");
                break;
            case Reading.Rotation:
                Assert.True(Bits(WalkRotation(t)) == Bits(t.Rotation), $"{name}: rotation {t.Rotation}, walked {WalkRotation(t)}");
                break;
            case Reading.LossyScale:
                Assert.True(Bits(WalkScale(t)) == Bits(t.LossyScale), $"{name}: scale {t.LossyScale}, walked {WalkScale(t)}");
                break;
            case Reading.Forward:
                Assert.True(Bits(WalkRotation(t) * Vec3.Forward) == Bits(t.Forward), $"{name}: forward");
                break;
            case Reading.InverseDirection:
                // A direction is turned only by rotation; neither position nor scale takes part.
                Assert.True(Bits(WalkRotation(t).Inverse * direction) == Bits(t.InverseTransformDirection(direction)), $"{name}: inverse direction");
                break;
            case Reading.Point:
                Assert.True(Bits(WalkPoint(t, direction)) == Bits(t.TransformPoint(direction)), $"{name}: point");
                break;
            case Reading.InversePoint:
                Assert.True(Bits(WalkInversePoint(t, direction)) == Bits(t.InverseTransformPoint(direction)), $"{name}: inverse point");
                break;
        }
    }

    /// <summary>
    /// Doubles as set-up: called before a change, it reads each kind of value once, so there is
    /// something that could go stale.
    /// </summary>
    private static void AssertAsWalked(Transform t)
    {
        foreach (var reading in Enum.GetValues<Reading>()) AssertAsWalked(t, reading);
    }

    private static Transform Place(World world, string name, Transform? parent, Vec3 position, Quat rotation, Vec3 scale)
    {
        var t = world.CreateObject(name, parent).Transform;
        // Local values are written after the object has its parent, so they are relative to that
        // parent.
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// These texts are matched by the switch in the test. One without a case there would change
    /// nothing and fail the check that the stamp moved.
    /// </summary>
    public static TheoryData<string> ChainChanges => new()
    {
        "parent moved", "parent's world position set", "grandparent rotated", "grandparent scaled",
        "re-parented in place", "re-parented keeping its local placement", "detached", "local change",
    };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void A_kept_placement_is_dropped_when_anything_up_the_chain_changes(string change)
    {
        var world = new World();
        var grand = Place(world, "grand", null, new Vec3(3f, 0f, -2f), Quat.Euler(0f, 30f, 0f), new Vec3(2f, 2f, 2f));
        var parent = Place(world, "parent", grand, new Vec3(0f, 1f, 1.5f), Quat.Euler(10f, 45f, 0f), Vec3.One);
        var child = Place(world, "child", parent, new Vec3(0.25f, 0f, 2f), Quat.Euler(0f, 0f, 20f), new Vec3(1f, 0.5f, 1f));
        var other = Place(world, "other", null, new Vec3(-7f, 2f, 4f), Quat.Euler(0f, -60f, 5f), new Vec3(1.5f, 1f, 1f));
        foreach (var t in new[] { grand, parent, child, other }) AssertAsWalked(t); // everything kept now
        var before = (child.Position, child.Rotation, child.PlacementStamp);
        long otherStamp = other.PlacementStamp;

        switch (change)
        {
            case "parent moved": parent.LocalPosition += new Vec3(0f, 0f, 1f); break;
            case "parent's world position set": parent.Position = new Vec3(1f, 1f, 1f); break;
            case "grandparent rotated": grand.Rotate(new Vec3(0f, 15f, 0f)); break;
            case "grandparent scaled": grand.LocalScale = new Vec3(1f, 3f, 1f); break;
            // Re-parenting in place is meant to leave the child where it stands, so the nudge
            // upwards gives it a placement that really differs.
            case "re-parented in place": child.SetParent(other); child.LocalPosition += Vec3.Up; break;
            case "re-parented keeping its local placement": child.SetParent(other, keepWorldPlacement: false); break;
            case "detached": child.SetParent(null, keepWorldPlacement: false); break;
            case "local change": child.LocalRotation = Quat.Euler(0f, 90f, 0f); break;
        }

        AssertAsWalked(child);
        Assert.NotEqual(before, (child.Position, child.Rotation, child.PlacementStamp));
        // The tuple above differs as soon as one part does; this asks it of the stamp alone, as
        // code relying on stamps would.
        Assert.NotEqual(before.PlacementStamp, child.PlacementStamp);
        // Skipped for the two cases that hang the child under this object, since it is then no
        // longer unrelated.
        if (child.Parent != other) Assert.Equal(otherStamp, other.PlacementStamp); // an unrelated branch keeps its own
        foreach (var t in new[] { grand, parent, child, other }) AssertAsWalked(t);
    }

    [Fact]
    public void A_pooled_instance_reused_under_another_parent_reads_its_new_placement()
    {
        var world = new World();
        var template = new Template("Shell", w =>
        {
            var root = w.CreateDetached("Shell");
            var tip = w.CreateDetached("Tip");
            // The tip has its own offset and turn below the root, so its world placement depends
            // on both the root and the launcher above.
            tip.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            tip.Transform.LocalPosition = new Vec3(0f, 0f, 0.75f);
            tip.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f);
            return root;
        }, pooled: true);
        var launcherA = Place(world, "launcher A", null, new Vec3(5f, 1f, 0f), Quat.Euler(0f, 90f, 0f), Vec3.One);
        var launcherB = Place(world, "launcher B", null, new Vec3(-3f, 0f, 8f), Quat.Euler(20f, -135f, 0f), new Vec3(2f, 1f, 2f));

        var shell = world.Instantiate(template, new Vec3(5f, 1f, 1f), Quat.Euler(0f, 45f, 0f), launcherA);
        // The same tip transform is read in all three lives, so a value left over from an earlier
        // launcher would show.
        var tip = shell.Transform.GetChild(0);
        AssertAsWalked(tip);
        world.Despawn(shell);
        // The return to the pool is completed by the step; the next Instantiate can only hand back
        // this shell after it.
        world.Step(0.02f);

        var again = world.Instantiate(template, new Vec3(-2f, 0.5f, 7f), Quat.Euler(0f, 10f, 0f), launcherB);
        Assert.Same(shell, again);
        AssertAsWalked(tip);
        world.Despawn(again);
        world.Step(0.02f);

        // The third life has no parent, so the chain above the tip also gets shorter.
        Assert.Same(shell, world.Instantiate(template, new Vec3(1f, 2f, 3f), Quat.Identity));
        AssertAsWalked(tip);
    }

    [Fact]
    public void A_long_chain_reads_as_walked_after_changes_at_every_level()
    {
        var world = new World();
        var chain = new List<Transform>();
        // Each level hangs under the one added before it and has different numbers. Level 2, for
        // example, sits at (1, 1, -0.5) with a Y scale of 1.1.
        for (int i = 0; i < 14; i++)
            chain.Add(Place(world, $"level {i}", i == 0 ? null : chain[^1], new Vec3(0.5f * i, 1f, -0.25f * i), Quat.Euler(3f * i, 17f * i, -5f * i), new Vec3(1f, 1f + 0.05f * i, 1f)));
        var leaf = chain[^1];
        AssertAsWalked(leaf);
        for (int i = 0; i < chain.Count; i++)
        {
            chain[i].Rotate(new Vec3(0f, 7f, 2f));
            // Only the leaf is read between the two changes, so the second arrives with the levels
            // in between not read directly since the first.
            AssertAsWalked(leaf);
            chain[i].LocalPosition += new Vec3(0.1f, 0f, 0.2f);
            foreach (var t in chain) AssertAsWalked(t);
        }
        // Cuts the line into levels 0 to 5 and 6 to 13. Only after this cut can level 0 go under
        // level 13 without closing a loop; it then stands ninth from the new root, with levels 1
        // to 5 below it.
        chain[6].SetParent(null);
        foreach (var t in chain) AssertAsWalked(t);
        chain[0].SetParent(chain[13]);
        foreach (var t in chain) AssertAsWalked(t);
    }

    [Fact]
    public void Turning_by_kept_angles_gives_the_rotation_of_turning_by_fresh_ones()
    {
        var world = new World();
        var spinner = Place(world, "spinner", null, Vec3.Zero, Quat.Euler(10f, 20f, 30f), Vec3.One);
        var rotation = spinner.LocalRotation;
        // Repeats (kept), changes, and angles differing only in the sign of a zero or in the last bit.
        Vec3[] turns =
        [
            new(0f, 1.5f, 0f), new(0f, 1.5f, 0f), new(0f, 1.5f, 0f), new(-0f, 1.5f, 0f), new(0f, 1.5f, -0f),
            new(0f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1.5f) + 1), 0f), new(0f, 1.5f, 0f),
            new(3f, -2f, 0.25f), new(3f, -2f, 0.25f), new(0f, 0f, 0f), new(-0f, -0f, -0f), new(-0f, -0f, -0f),
        ];
        foreach (var turn in turns)
        {
            spinner.Rotate(turn);
            // The reference keeps its own running rotation and never copies the spinner's, so a
            // wrong bit in one turn is not hidden in the next.
            rotation = (rotation * Quat.Euler(turn)).Normalized;
            Assert.True(Bits(rotation) == Bits(spinner.LocalRotation), $"after turning by {turn}: {spinner.LocalRotation}, fresh {rotation}");
        }
    }

    private const int Objects = 6;

    /// <summary>
    /// Read has no case in the switch: that step changes nothing and leaves more values kept before
    /// the next edit.
    /// </summary>
    private enum Edit { LocalPosition, SignedZeroPosition, LocalRotation, LocalScale, Position, Rotation, Reparent, ReparentInPlace, LookAt, Read }

    private static readonly Gen<Vec3> Offset = Gen.Select(Gen.Float[-6f, 6f], Gen.Float[-6f, 6f], Gen.Float[-6f, 6f], (x, y, z) => new Vec3(x, y, z));
    /// <summary>
    /// Z may be negative, so mirrored scales occur as well.
    /// </summary>
    private static readonly Gen<Vec3> Size = Gen.Select(Gen.Float[0.25f, 3f], Gen.Float[0.25f, 3f], Gen.Float[-3f, 3f], (x, y, z) => new Vec3(x, y, z));

    /// <summary>
    /// Other runs one past the last index; that extra value, 6, stands for no parent.
    /// </summary>
    private static readonly Gen<(Edit Edit, int Target, int Other, Vec3 Value)> Step = Gen.Select(
        Gen.Enum<Edit>(), Gen.Int[0, Objects - 1], Gen.Int[0, Objects], Gen.OneOf(Offset, Size));

    // A tree two levels deep, and a single line of five levels (a position read then resumes part way up).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kept_placements_match_a_fresh_walk_over_any_sequence_of_changes_and_reads(bool line)
    {
        // One read goes with each step by index, so this array must be at least as long as the
        // longest run of steps, 40.
        var read = Gen.Select(Gen.Int[0, Objects - 1], Gen.Enum<Reading>(), Gen.Bool);
        Gen.Select(Step.Array[1, 40], read.Array[40]).Sample((steps, reads) =>
        {
            var world = new World();
            var objects = new Transform[Objects];
            // In a line, each object hangs under the one before. In the tree, (i - 1) / 2 puts 1
            // and 2 under 0, 3 and 4 under 1, and 5 under 2.
            for (int i = 0; i < Objects; i++)
                objects[i] = Place(world, $"o{i}", i == 0 ? null : objects[line ? i - 1 : (i - 1) / 2], new Vec3(i, 0f, 1f), Quat.Euler(0f, 20f * i, 0f), Vec3.One);
            // Holds, for each transform, the stamp and walked placement of its latest stamped
            // read.
            var seen = new Dictionary<Transform, (long Stamp, object Placement)>();

            for (int s = 0; s < steps.Length; s++)
            {
                var (edit, target, other, value) = steps[s];
                var t = objects[target];
                var to = other == Objects ? null : objects[other];
                switch (edit)
                {
                    case Edit.LocalPosition: t.LocalPosition = value; break;
                    // Zeros of either sign, as a position set from sums and products can carry.
                    case Edit.SignedZeroPosition: t.LocalPosition = value.X > 0f ? new Vec3(-0f, -0f, -0f) : Vec3.Zero; break;
                    // Offsets reach 6 either way, so the angles span -180 to 180.
                    case Edit.LocalRotation: t.LocalRotation = Quat.Euler(value * 30f); break;
                    case Edit.LocalScale: t.LocalScale = value; break;
                    case Edit.Position: t.Position = value; break;
                    case Edit.Rotation: t.Rotation = Quat.Euler(value * 30f); break;
                    // A new parent below the object itself would close a loop, so such a draw is
                    // passed over and the step changes nothing.
                    case Edit.Reparent or Edit.ReparentInPlace when to is null || !to.IsChildOf(t):
                        t.SetParent(to, keepWorldPlacement: edit == Edit.ReparentInPlace);
                        break;
                    case Edit.LookAt: t.LookAt(value); break;
                }

                // Read one value of one object, so some values are kept and others not when the next change comes.
                var (index, reading, withStamp) = reads[s];
                var read = objects[index];
                AssertAsWalked(read, reading);
                if (!withStamp) continue;
                // Equal stamps promise an unchanged placement.
                var now = (read.PlacementStamp, (object)WalkedPlacement(read));
                // The promise runs one way: a new stamp with an unchanged placement is allowed, an
                // old stamp with a changed one is not.
                if (seen.TryGetValue(read, out var earlier) && earlier.Stamp == now.PlacementStamp)
                    Assert.Equal(earlier.Placement, now.Item2);
                seen[read] = now;
            }
            // A last full sweep finds stale values that the random reads happened not to touch.
            foreach (var t in objects) AssertAsWalked(t);
        });
    }
}
