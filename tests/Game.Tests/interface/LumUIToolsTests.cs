/*
 * Checks how LumUITools.AddChild places the copy it makes of a template. Under a live parent the
 * copy is reset to the parent's origin and takes the parent's layer; with a null or destroyed
 * parent it keeps the template's own placement and layer. A null or destroyed template gives null.
 */
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class LumUIToolsTests : IDisposable
{
    private readonly HostFixture fixture = new(prefs: false);

    public void Dispose() => fixture.Dispose();

    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

    /// <summary>
    /// None of these values is a default, so a copy that was reset can be told from one that kept
    /// its placement.
    /// </summary>
    private static GameObject Template()
    {
        var t = new GameObject("template") { Layer = 3 };
        t.Transform.LocalPosition = new Vector3(5, 6, 7);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        t.Transform.LocalRotation = Turned;
        return t;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_child_without_a_parent_keeps_its_placement_and_under_one_sits_at_its_origin(bool hasParent, bool parentGone)
    {
        var parent = hasParent ? new GameObject("parent") { Layer = 5 } : null;
        parent?.Transform.LocalPosition = new Vector3(100, 0, 0);
        // A destroyed parent is still a non-null C# reference, so this case shows that AddChild
        // looks at whether the object is alive.
        if (parentGone)
        {
            EngineObject.DestroyImmediate(parent!);
        }
        var copy = LumUITools.AddChild(parent, Template())!;
        var attached = hasParent && !parentGone;
        Assert.Equal(attached ? parent!.Transform : null, copy.Transform.Parent);
        var t = copy.Transform;
        if (attached)
        {
            // Layer 5 comes from the parent; the template's own layer is 3.
            Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity, 5), (t.LocalPosition, t.LocalScale, t.LocalRotation, copy.Layer));
        }
        else
        {
            Assert.Equal((new Vector3(5, 6, 7), new Vector3(2, 2, 2), Turned, 3), (t.LocalPosition, t.LocalScale, t.LocalRotation, copy.Layer));
        }
    }

    [Fact]
    public void No_template_gives_nothing()
    {
        var gone = Template();
        EngineObject.DestroyImmediate(gone);
        Assert.Null(LumUITools.AddChild(new GameObject("parent"), gone));
        Assert.Null(LumUITools.AddChild(new GameObject("parent"), null));
    }
}
