/*
 * Checks LumSingle, which hands out one cached service per type, and the LumSingleton base class.
 * LumSingle constructs a plain class directly, whereas a Behaviour becomes a component of
 * LumSingle.root and is only available while that object is alive. Scene tests therefore assign
 * the root before asking for the service. Counters in the nested service types, together with
 * reference comparisons, tell a reused object from a new one.
 */
using Engine;
using Game.Core;

namespace Game.Tests.Core;

public sealed class LumSingleTests : IDisposable
{
    private readonly HostFixture host = new(prefs: false);

    public void Dispose() => host.Dispose();

    public sealed class PlainService
    {
        /// <summary>
        /// Static, so it keeps its value across tests; compare it with an earlier reading, not with
        /// a fixed number.
        /// </summary>
        public static int Made;

        public PlainService() => Made++;
    }

    public sealed class SceneService : Behaviour
    {
        public int Awakened;

        protected override void Awake() => Awakened++;
    }

    /// <summary>
    /// The primary constructor's parameter leaves this class without a parameterless constructor,
    /// which is what makes GetManager throw.
    /// </summary>
    public sealed class NoDefaultConstructor(int x)
    {
        public int X { get; } = x;
    }

    [Fact]
    public void PlainServiceIsMadeOnceAndCached()
    {
        var before = PlainService.Made;
        var a = LumSingle.GetSingle<PlainService>();
        var b = LumSingle.GetSingle<PlainService>();
        Assert.NotNull(a);
        Assert.Same(a, b);
        // The lookup by Type and the generic one share a cache, so both return the same object.
        Assert.Same(a, LumSingle.GetManager(typeof(PlainService)));
        Assert.Equal(before + 1, PlainService.Made);
    }

    [Fact]
    public void SceneServiceBecomesOneComponentOfTheRoot()
    {
        var root = new GameObject("root");
        LumSingle.root = root;
        var a = LumSingle.GetSingle<SceneService>();
        var b = LumSingle.GetSingle<SceneService>();
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Same(root, a.GameObject);
        Assert.Single(root.GetComponents<SceneService>());
        Assert.Equal(1, a.Awakened);
    }

    /// <summary>
    /// A component already on the root is adopted, so asking for the service must not add a second
    /// one.
    /// </summary>
    [Fact]
    public void ComponentAlreadyOnTheRootBecomesTheService()
    {
        var root = new GameObject("root");
        var existing = root.AddComponent<SceneService>();
        LumSingle.root = root;
        Assert.Same(existing, LumSingle.GetSingle<SceneService>());
        Assert.Single(root.GetComponents<SceneService>());
    }

    [Fact]
    public void SceneServiceWithoutALiveRootIsEmptyAndNotCached()
    {
        Assert.Null(LumSingle.GetSingle<SceneService>());
        var root = new GameObject("root");
        LumSingle.root = root;
        EngineObject.DestroyImmediate(root);
        // The reference is still set but its object is destroyed, which counts as having no root.
        // The empty result is not remembered, so a live root assigned later yields a service at
        // once.
        Assert.Null(LumSingle.GetSingle<SceneService>());

        var fresh = new GameObject("fresh");
        LumSingle.root = fresh;
        Assert.Same(fresh, LumSingle.GetSingle<SceneService>()!.GameObject);
    }

    [Fact]
    public void CachedSceneServiceIsEmptyOnceItsRootIsDestroyedAndIsMadeAgainOnANewRoot()
    {
        var root = new GameObject("root");
        LumSingle.root = root;
        var first = LumSingle.GetSingle<SceneService>();
        Assert.NotNull(first);
        EngineObject.DestroyImmediate(root);
        // The cached component died with its root, so the cache entry has to be checked for life
        // before it is returned.
        Assert.Null(LumSingle.GetSingle<SceneService>());
        Assert.Null(LumSingle.GetManager(typeof(SceneService)));

        var fresh = new GameObject("fresh");
        LumSingle.root = fresh;
        var second = LumSingle.GetSingle<SceneService>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(fresh, second!.GameObject);
        Assert.Same(second, LumSingle.GetSingle<SceneService>());
    }

    /// <summary>
    /// Here only the component dies. As the root is still alive, the next request builds a
    /// replacement straight away instead of returning null.
    /// </summary>
    [Fact]
    public void DestroyedServiceComponentOnALiveRootIsReplacedByANewOne()
    {
        var root = new GameObject("root");
        LumSingle.root = root;
        var first = LumSingle.GetSingle<SceneService>()!;
        EngineObject.DestroyImmediate(first);
        var second = LumSingle.GetSingle<SceneService>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
        Assert.Single(root.GetComponents<SceneService>());
    }

    [Fact]
    public void ClearMapDropsServicesAndTheRoot()
    {
        var root = new GameObject("root");
        LumSingle.root = root;
        var plain = LumSingle.GetSingle<PlainService>();
        Assert.NotNull(LumSingle.GetSingle<SceneService>());
        LumSingle.ClearMap();
        Assert.Null(LumSingle.root);
        // ClearMap also dropped the root, so a scene service cannot be rebuilt until a new one is
        // assigned, while a plain service is simply constructed again.
        Assert.Null(LumSingle.GetSingle<SceneService>());
        Assert.NotSame(plain, LumSingle.GetSingle<PlainService>());
    }

    [Fact]
    public void EmptyTypeGivesEmptyAndMissingConstructorPropagates()
    {
        Assert.Null(LumSingle.GetManager(null));
        Assert.Throws<MissingMethodException>(() => LumSingle.GetManager(typeof(NoDefaultConstructor)));
    }
}

public class LumSingletonTests
{
    public sealed class Counted : LumSingleton<Counted>
    {
        /// <summary>
        /// The test expects exactly 1, so constructing another Counted elsewhere in the same run
        /// would break it.
        /// </summary>
        public static int Made;
        public int Inits;

        public Counted() => Made++;

        public override void OnInit() => Inits++;
    }

    /// <summary>
    /// Initialisation is left to the caller: two reads of Instance leave Inits at 0, and two
    /// explicit OnInit calls both run and bring it to 2.
    /// </summary>
    [Fact]
    public void InstanceIsMadeOnceAndNeverInitialisedByReading()
    {
        var a = Counted.Instance;
        var b = Counted.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, Counted.Made);
        Assert.Equal(0, a.Inits);
        a.OnInit();
        a.OnInit();
        Assert.Equal(2, a.Inits);
    }
}
