/*
 * Checks how Object.Instantiate copies a tree of game objects: references to things inside the
 * tree move to their counterparts in the copy, while those to things outside keep their target.
 * Linker carries such references as plain fields and inside a list, an array, a record, a class
 * and a struct. BuildTemplate fills it with known values and returns the originals for comparison.
 * The template itself stays asleep and outside the scene, so the wake-up entries in the Journal
 * come from copies.
 */
namespace Hillfire.Engine.Tests.Core;

/// <summary>A slot of a loadout: a nested record the copier must duplicate with its reference.</summary>
[Serializable]
public sealed record Slot(Transform mount, int rounds);

/// <summary>
/// Puts references several levels down, from linker to loadout to slot to mount, so that the copier
/// has to follow nested objects.
/// </summary>
[Serializable]
public sealed class Loadout
{
    public List<Slot> slots = new();
    public GameObject? owner;
    public int[] counts = [];

    // Rebuilt on demand, never copied: a copy must still get a working (empty) one.
    [NonSerialized] public Dictionary<string, int> cache = new();
}

/// <summary>
/// As a value type it is duplicated with the field that holds it, but the target inside must still
/// be moved to the copy.
/// </summary>
[Serializable]
public struct Aim
{
    public Transform? target;
    public float angle;
}

public sealed class Linker : Behaviour
{
    public GameObject? self;
    public Transform? child;
    public Recorder? childRecorder;
    public GameObject? outside;
    public List<Transform> mixedList = new();
    public Transform?[] mixedArray = [];
    public Slot? slot;
    public Loadout loadout = new();
    public Aim aim;
    public string note = "";
    public Vec2 offset;

    /// <summary>What <see cref="self"/> pointed to when this behaviour woke.</summary>
    [NonSerialized] public GameObject? selfAtAwake;

    /// <summary>
    /// Shows whether the copied fields were already in place when the copy woke.
    /// </summary>
    protected override void Awake() => selfAtAwake = self;
}

public sealed class InstantiateTests
{
    private sealed record Tree(GameObject root, GameObject child, Recorder childRecorder, Linker linker, GameObject outside);

    private static Tree BuildTemplate()
    {
        // Stands outside the template's tree, so copies must keep pointing at this very object.
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("tank");
        TestEngine.Add(root, "T");
        var child = new GameObject("barrel", root.transform);
        child.transform.localPosition = new Vec3(1, 2, 0);
        var childRecorder = TestEngine.Add(child, "TC");
        var l = root.AddComponent<Linker>();
        l.self = root;
        l.child = child.transform;
        l.childRecorder = childRecorder;
        l.outside = outside;
        // The list and the array mix targets inside and outside the tree, so the entries must be
        // judged one by one. The array's null has to stay null at its index.
        l.mixedList = [child.transform, outside.transform, root.transform];
        l.mixedArray = [outside.transform, child.transform, null];
        l.slot = new Slot(child.transform, 3);
        l.loadout.slots.Add(new Slot(root.transform, 1));
        l.loadout.slots.Add(new Slot(outside.transform, 2));
        l.loadout.owner = root;
        l.loadout.counts = [4, 5];
        // Filled so that an empty cache in the copy proves it was not carried over.
        l.loadout.cache["x"] = 1;
        l.aim = new Aim { target = child.transform, angle = 30 };
        l.note = "hello";
        l.offset = new Vec2(3, 4);
        return new Tree(root, child, childRecorder, l, outside);
    }

    [Fact]
    public void References_inside_the_copied_tree_point_into_the_copy_and_others_keep_their_target()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();

        var copy = Object.Instantiate(t.root);
        var l = copy.GetComponent<Linker>()!;
        var copyChild = copy.transform.GetChild(0);

        Assert.NotSame(t.root, copy);
        Assert.Equal("tank(Clone)", copy.name);
        Assert.Same(copy, l.self);
        Assert.Same(copyChild, l.child);
        Assert.Same(copyChild.GetComponent<Recorder>(), l.childRecorder);
        Assert.Same(t.outside, l.outside);
        Assert.Equal(new Vec3(1, 2, 0), copyChild.localPosition);

        // A shared list would let changes to the copy reach the template, so the container must be
        // new even though one entry is the same.
        Assert.NotSame(t.linker.mixedList, l.mixedList);
        Assert.Equal([copyChild, t.outside.transform, copy.transform], l.mixedList);
        Assert.NotSame(t.linker.mixedArray, l.mixedArray);
        Assert.Equal([t.outside.transform, copyChild, null], l.mixedArray);

        Assert.Equal("hello", l.note);
        Assert.Equal(new Vec2(3, 4), l.offset);
        Assert.Same(copyChild, l.aim.target);
        Assert.Equal(30, l.aim.angle);

        // The template is untouched.
        Assert.Same(t.root, t.linker.self);
        Assert.Same(t.child.transform, t.linker.mixedList[0]);
    }

    [Fact]
    public void Serializable_nested_records_and_classes_are_copied_with_their_references_re_pointed()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();

        var copy = Object.Instantiate(t.root);
        var l = copy.GetComponent<Linker>()!;
        var copyChild = copy.transform.GetChild(0);

        Assert.NotNull(l.slot);
        // Slot is a record and compares by value, so identity has to be checked to prove that a
        // new one was made.
        Assert.NotSame(t.linker.slot, l.slot);
        Assert.Same(copyChild, l.slot!.mount);
        Assert.Equal(3, l.slot.rounds);

        Assert.NotSame(t.linker.loadout, l.loadout);
        Assert.Same(copy, l.loadout.owner);
        Assert.Equal(2, l.loadout.slots.Count);
        Assert.Same(copy.transform, l.loadout.slots[0].mount);
        Assert.Equal(1, l.loadout.slots[0].rounds);
        Assert.Same(t.outside.transform, l.loadout.slots[1].mount);
        Assert.Equal([4, 5], l.loadout.counts);
        Assert.NotSame(t.linker.loadout.counts, l.loadout.counts);
        // A field left out of copies gets what a new instance has, never null.
        Assert.NotNull(l.loadout.cache);
        Assert.Empty(l.loadout.cache);

        // Emptying the copy's list must leave the template's two slots alone.
        l.loadout.slots.Clear();
        Assert.Equal(2, t.linker.loadout.slots.Count);
    }

    [Fact]
    public void A_template_never_wakes_but_its_copy_does_with_fields_already_copied()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();
        engine.Step(2);
        Assert.Empty(Journal.entries);
        Assert.False(t.root.activeInHierarchy);
        Assert.Null(t.root.scene);

        var copy = Object.Instantiate(t.root);
        // The copy wakes within Instantiate, before any step, with the parent's Awake and OnEnable
        // ahead of the child's. Start waits for the next step.
        Assert.Equal(["T.Awake", "T.OnEnable", "TC.Awake", "TC.OnEnable"], Journal.entries);
        Assert.Same(copy, copy.GetComponent<Linker>()!.selfAtAwake);
        Assert.True(copy.activeInHierarchy);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        Assert.Contains(copy, SceneManager.GetActiveScene().GetRootGameObjects());

        engine.Step();
        Assert.Equal(["T.Awake", "T.OnEnable", "TC.Awake", "TC.OnEnable", "T.Start", "TC.Start", "T.Update", "TC.Update", "T.LateUpdate", "TC.LateUpdate"], Journal.entries);
        // Waking the copy must not have run Awake on the template's own linker.
        Assert.Null(t.linker.selfAtAwake);
    }

    [Fact]
    public void A_copy_keeps_the_active_flags_and_enabled_states_of_the_original()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();
        // Changes the template before it is copied, so the copy has to take over both states.
        t.child.SetActive(false);
        t.linker.enabled = false;

        var copy = Object.Instantiate(t.root);
        var copyChild = copy.transform.GetChild(0).gameObject;
        Assert.False(copyChild.activeSelf);
        Assert.False(copy.GetComponent<Linker>()!.enabled);
        Assert.DoesNotContain("TC.Awake", Journal.entries);

        // Awake was held back while the child was inactive, and comes with its first activation.
        copyChild.SetActive(true);
        Assert.Contains("TC.Awake", Journal.entries);
    }

    [Fact]
    public void Instantiate_places_the_copy_at_a_world_pose_or_under_a_parent_and_returns_the_matching_component()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();
        var holder = new GameObject("holder");
        holder.transform.position = new Vec3(10, 0, 0);

        var placed = Object.Instantiate(t.root, new Vec3(5, 6, 0), Rotation.AboutZ(90));
        Assert.Equal(new Vec3(5, 6, 0), placed.transform.position);
        // Compared to three decimals, since the angle is worked out again from the stored
        // rotation.
        Assert.Equal(90f, placed.transform.eulerAngles.z, 3);

        // Passing a component copies its whole game object and returns the counterpart of that
        // component.
        var underParent = Object.Instantiate(t.linker, holder.transform);
        Assert.IsType<Linker>(underParent);
        Assert.NotSame(t.linker, underParent);
        Assert.Same(holder.transform, underParent.transform.parent);
        // The copy keeps its local position of zero under the parent, so its world position
        // becomes the holder's, x = 10.
        Assert.Equal(new Vec3(10, 0, 0), underParent.transform.position);
        Assert.Same(underParent.gameObject, underParent.self);
        Assert.True(underParent.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_copy_of_a_copy_points_into_itself()
    {
        using var engine = new TestEngine();
        var t = BuildTemplate();
        var first = Object.Instantiate(t.root);
        // Made from a live copy in the scene, not from the template. References must lead into the
        // second copy, neither back to the first nor to the template.
        var second = Object.Instantiate(first);
        var l = second.GetComponent<Linker>()!;
        Assert.Same(second, l.self);
        Assert.Same(second.transform.GetChild(0), l.slot!.mount);
        Assert.Same(t.outside, l.outside);
    }
}
