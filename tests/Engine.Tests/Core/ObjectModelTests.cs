/*
 * Checks the life of game objects and components: destroying, copying, looking up, and replacing a
 * transform. The copy tests build a template with NewAsset, which stays out of the scene, fill a
 * behaviour with references, and compare the copy made by Instantiate with its source. References
 * to objects inside the copied tree must lead to their copies, and those to outside objects must
 * stay as they were. The behaviours and data types at the end exist to hold such references in
 * different shapes.
 */
namespace Engine.Tests.Core;

public class ObjectModelTests
{
    /// <summary>
    /// The C# reference itself stays non-null after the destroy; it is IsNull that reports the
    /// object as gone. Destroying the parent also ends its transform, its child and the child's
    /// component.
    /// </summary>
    [Fact]
    public void DestroyedObjectTestsAsGoneThroughStaleReferences()
    {
        using var f = new HostFixture();
        var go = new GameObject("x");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var rec = child.AddComponent<CallbackRecorder>();
        var stale = go;

        EngineObject.DestroyImmediate(go);

        Assert.NotNull(stale);
        Assert.True(EngineObject.IsNull(stale));
        Assert.True(EngineObject.IsNull(stale.Transform));
        Assert.True(EngineObject.IsNull(child));
        Assert.True(EngineObject.IsNull(rec));
        Assert.DoesNotContain(go, f.Host.Roots);
    }

    /// <summary>
    /// The template holds one reference to its own child and one to a scene object, alone and mixed
    /// in one array, so remapping has to be decided for each reference and not for each field.
    /// </summary>
    [Fact]
    public void InstantiateCopiesSubtreeAndRemapsInternalReferences()
    {
        using var f = new HostFixture();
        var outside = new GameObject("outside");
        var root = GameObject.NewAsset("tpl");
        var arm = GameObject.NewAsset("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = root.AddComponent<Linker>();
        link.Target = arm.Transform;
        link.External = outside;
        link.Numbers = [1, 2];
        link.Targets = [arm.Transform, outside.Transform];

        var copy = EngineObject.Instantiate(root);

        var copyLink = copy.GetComponent<Linker>()!;
        var copyArm = copy.Transform.Find("arm")!;
        Assert.Equal("tpl(Clone)", copy.Name);
        Assert.Same(copyArm, copyLink.Target);
        Assert.NotSame(arm.Transform, copyLink.Target);
        Assert.Same(outside, copyLink.External);
        Assert.Equal([1, 2], copyLink.Numbers);
        // The list has equal contents but is a separate object, so a change to the copy's numbers
        // does not reach the template.
        Assert.NotSame(link.Numbers, copyLink.Numbers);
        Assert.Equal([copyArm, outside.Transform], copyLink.Targets);
        Assert.Equal(new Vector3(1, 2, 3), copyArm.LocalPosition);
        Assert.True(copyLink.WokeUp, "the copy lives in the scene and wakes");
        Assert.False(link.WokeUp, "the template stays asleep");
        Assert.Contains(copy, f.Host.Roots);
    }

    /// <summary>
    /// Instantiating a component copies its whole game object and returns the matching component.
    /// With false as the last argument the local position (1, 0, 0) is kept, which under a parent
    /// at x = 10 gives a world x of 11.
    /// </summary>
    [Fact]
    public void InstantiateComponentAnswersTheCopysComponentUnderAParent()
    {
        using var f = new HostFixture();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var src = new GameObject("src");
        src.Transform.LocalPosition = new Vector3(1, 0, 0);
        var link = src.AddComponent<Linker>();

        var copy = EngineObject.Instantiate(link, parent.Transform, false);

        Assert.NotSame(link, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }

    /// <summary>
    /// Here the references sit deeper than a plain field: in structs within a list and an array, in
    /// a record, in a linked object and in a two-dimensional array.
    /// </summary>
    [Fact]
    public void InstantiateRemapsReferencesInsideSavedStructsRecordsAndGrids()
    {
        using var f = new HostFixture();
        var root = GameObject.NewAsset("tpl");
        var arm = GameObject.NewAsset("arm");
        arm.Transform.SetParent(root.Transform, false);
        var book = root.AddComponent<Bookkeeper>();
        book.Entries.Add(new Slot { Target = arm, Weight = 3 });
        book.Fixed = [new Slot { Target = arm, Weight = 4 }];
        book.Pair = new Pairing(arm.Transform, 5);
        book.Chain = new ChainLink { Target = arm };
        // The link points to itself. A copy that did not remember which objects it had already
        // copied would follow Next without end; the result must be a new link that points to
        // itself.
        book.Chain.Next = book.Chain;
        book.Grid[1, 0] = 7;
        book.Cells[0, 1] = arm;

        var copy = EngineObject.Instantiate(root);

        var c = copy.GetComponent<Bookkeeper>()!;
        var copyArm = copy.Transform.Find("arm")!.GameObject;
        Assert.Equal(new Slot { Target = copyArm, Weight = 3 }, Assert.Single(c.Entries));
        Assert.Equal(new Slot { Target = copyArm, Weight = 4 }, Assert.Single(c.Fixed));
        Assert.NotNull(c.Pair);
        Assert.Same(copyArm.Transform, c.Pair.Target);
        Assert.Equal(5, c.Pair.Count);
        Assert.NotNull(c.Chain);
        Assert.NotSame(book.Chain, c.Chain);
        Assert.Same(c.Chain, c.Chain.Next);
        Assert.Same(copyArm, c.Chain.Target);
        Assert.Equal(7, c.Grid[1, 0]);
        Assert.NotSame(book.Grid, c.Grid);
        Assert.Same(copyArm, c.Cells[0, 1]);
    }

    /// <summary>
    /// Linker is nested in this class, yet its simple name is enough to find it. An unknown name
    /// gives null instead of an exception.
    /// </summary>
    [Fact]
    public void AddAndGetComponentsByClassName()
    {
        using var f = new HostFixture();
        var go = new GameObject("g");
        var added = go.AddComponent("Linker");
        Assert.IsType<Linker>(added);
        Assert.Same(added, go.GetComponent("Linker"));
        Assert.Null(go.AddComponent("NoSuchComponent"));
    }

    /// <summary>
    /// Only a is switched off, but b below it counts as inactive as well. The lookups therefore
    /// skip both unless told to include inactive objects, and then list the parent before the
    /// child.
    /// </summary>
    [Fact]
    public void ComponentsInChildrenHonourInactiveFlag()
    {
        using var f = new HostFixture();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var la = a.AddComponent<Linker>();
        var lb = b.AddComponent<Linker>();
        a.SetActive(false);

        Assert.Empty(root.GetComponentsInChildren<Linker>());
        Assert.Equal([la, lb], root.GetComponentsInChildren<Linker>(true));
        Assert.Null(b.GetComponentInParent<Linker>());
        Assert.Same(lb, b.GetComponentInParent<Linker>(true));
        Assert.Null(root.GetComponentInChildren<Linker>());
        // Inside the inactive object, the single and the plural lookups agree.
        Assert.Null(b.GetComponentInChildren<Linker>());
        Assert.Empty(b.GetComponentsInChildren<Linker>());
        Assert.Equal([lb], b.GetComponentsInChildren<Linker>(true));
    }

    /// <summary>
    /// Adding a RectTransform replaces the object's Transform. The parent's child list and the
    /// child's Parent must both point to the new one, and the local position carries over.
    /// </summary>
    [Fact]
    public void ReplacingTheTransformKeepsHierarchyAndValues()
    {
        using var f = new HostFixture();
        var parent = new GameObject("p");
        var go = new GameObject("g");
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = new Vector3(5, 6, 7);
        var child = new GameObject("c");
        child.Transform.SetParent(go.Transform);

        var rt = go.AddComponent<UI.RectTransform>();

        Assert.Same(rt, go.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), rt.LocalPosition);
        Assert.Same(rt, parent.Transform.GetChild(0));
    }

    [Serializable]
    public struct Slot
    {
        public GameObject? Target;
        public int Weight;
    }

    /// <summary>
    /// The properties of a positional record can only be set during initialisation, so copying one
    /// takes more than assigning to it afterwards.
    /// </summary>
    [Serializable]
    public sealed record Pairing(Transform Target, int Count);

    [Serializable]
    public sealed class ChainLink
    {
        public ChainLink? Next;
        public GameObject? Target;
    }

    /// <summary>
    /// Its fields are public so that Instantiate copies them. Grid and Cells are given different
    /// shapes, 2 by 2 and 1 by 2.
    /// </summary>
    public sealed class Bookkeeper : Behaviour
    {
        public List<Slot> Entries = [];
        public Slot[] Fixed = [];
        public Pairing? Pair;
        public ChainLink? Chain;
        public int[,] Grid = new int[2, 2];
        public GameObject?[,] Cells = new GameObject?[1, 2];
    }

    public sealed class Linker : Behaviour
    {
        public Transform? Target;
        public GameObject? External;
        public List<int> Numbers = [];
        public Transform[] Targets = [];

        /// <summary>
        /// Awake sets this on its own instance. The template's value stays false, so true on a copy
        /// cannot have been copied and shows that the copy woke.
        /// </summary>
        [NonSerialized]
        public bool WokeUp;

        protected internal override void Awake() => WokeUp = true;
    }
}
