/*
 * Builds a skeleton and its animation state from a JSON asset, poses them on frame time and turns
 * the slots that show an attachment into textured quads. Initialize makes both objects and is
 * reached from Awake and from the property getters, so whichever runs first does the work. Update
 * advances the state and calls Pose, and Populate only reads the pose that was left there. Parsed
 * data is shared through a static cache, while the skeleton and state belong to one component.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// Draws a skeleton among the interface's canvases (in the one global order, by its sorting order) and plays
/// its animations on frame time. Copies of a template share one skeleton data (read once per JSON asset), so
/// skins found on one model are the same objects on every model of that template.
/// </summary>
public class SkeletonGraphic : InterfaceRenderer
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its asset alive.
    /// </summary>
    private static readonly ConditionalWeakTable<TextAsset, SkeletonData> DataCache = [];

    public TextAsset? skeletonJson;
    public Texture2D? atlas;
    public string initialSkinName = "default";

    /// <summary>Skins composed into the starting look (later ones win), for models whose parts live in separate skins.</summary>
    public string[] initialSkins = [];
    public string startingAnimation = string.Empty;
    public bool startingLoop = true;
    public float timeScale = 1f;

    /// <summary>World units per skeleton unit.</summary>
    public float scale = 1f;

    public Color color = Color.White;

    [NonSerialized]
    private Skeleton? skeleton;

    [NonSerialized]
    private AnimationState? state;

    public Skeleton? Skeleton
    {
        get
        {
            // Builds on demand, so other code may ask for the skeleton before Awake has run; the
            // result is still null without a live JSON asset or after a failed parse.
            Initialize(false);
            return skeleton;
        }
    }

    public AnimationState? AnimationState
    {
        get
        {
            Initialize(false);
            return state;
        }
    }

    public SkeletonData? SkeletonData => Skeleton?.Data;

    public bool IsValid => Skeleton is not null;

    protected internal override void Awake() => Initialize(false);

    /// <summary>Builds the skeleton from its data; a malformed skeleton is logged and the component draws nothing.</summary>
    public void Initialize(bool overwrite)
    {
        // A missing or dead asset ends the call even with overwrite set, which leaves an existing
        // skeleton in place.
        if ((skeleton is not null && !overwrite) || skeletonJson is null || !skeletonJson.IsAlive)
        {
            return;
        }
        SkeletonData data;
        try
        {
            // The factory runs only when the asset has no entry. If it throws, nothing is stored,
            // and a later call parses again.
            data = DataCache.GetValue(skeletonJson, t => SkeletonData.FromJson(t.Text, atlas));
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Skeleton {skeletonJson.Name} on {Name}: {e.Message}");
            return;
        }
        skeleton = new Skeleton(data);
        // A non-empty list takes precedence over initialSkinName. The parts are copied into a new
        // skin because the found ones are shared with other models; names that are not found are
        // skipped.
        if (initialSkins.Length > 0)
        {
            var composed = new Skin("initial");
            foreach (var name in initialSkins)
            {
                if (data.FindSkin(name) is { } part)
                {
                    composed.AddSkin(part);
                }
            }
            skeleton.SetSkin(composed);
            skeleton.SetSlotsToSetupPose();
        }
        else if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default")
        {
            skeleton.SetSkin(initialSkinName);
            skeleton.SetSlotsToSetupPose();
        }
        state = new AnimationState(data);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            state.SetAnimation(0, startingAnimation, startingLoop);
        }
        // Poses at once, so Populate has world transforms to read before the first Update.
        Pose();
    }

    /// <summary>Uses skeleton data made in code (tools and tests).</summary>
    public void Initialize(SkeletonData data)
    {
        // Replaces both objects without the cache, starting skins or starting animation. A later
        // Initialize(false) then keeps them.
        skeleton = new Skeleton(data);
        state = new AnimationState(data);
        Pose();
    }

    protected internal override void Update()
    {
        // Tests the fields, not the properties, so a component without a skeleton does not try to
        // build one on each frame.
        if (state is null || skeleton is null)
        {
            return;
        }
        state.Update(Time.DeltaTime * timeScale);
        Pose();
    }

    private void Pose()
    {
        // The order matters: bones return to the setup pose so that last frame's result does not
        // carry over, the animation changes them, and world transforms are computed from the final
        // values.
        skeleton!.SetBonesToSetupPose();
        state!.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public override void Populate(DrawList list, Matrix4x4 worldToScreen)
    {
        if (skeleton is null)
        {
            return;
        }
        // Row-vector order: the scale applies first, then the object's transform, then the screen
        // mapping.
        var toScreen = Matrix4x4.CreateScale(scale, scale, 1f) * Transform.LocalToWorldMatrix * worldToScreen;
        foreach (var slot in skeleton.Slots)
        {
            var a = slot.Attachment;
            if (a is null)
            {
                continue;
            }
            var bone = skeleton.Bones[slot.Data.Bone].World;
            // Rotates about the attachment's centre, then offsets, then follows the bone. With
            // rotation 90 and offset (10, 0), the corner (1, 0) becomes (0, 1), then (10, 1) in
            // bone space.
            var local = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.X, a.Y) * bone;
            var hw = a.Width / 2f;
            var hh = a.Height / 2f;
            var tint = (color * slot.Color * a.Color).ToColor32();
            var uv = a.Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
            var texture = a.Sprite?.Texture;
            // Six vertices make two triangles that share the diagonal p0 to p2: p0, p1, p2 and p0,
            // p2, p3.
            var v = list.Reserve(6, texture, null, false, default, StencilState.Off);
            var p0 = Corner(-hw, -hh, local, toScreen);
            var p1 = Corner(hw, -hh, local, toScreen);
            var p2 = Corner(hw, hh, local, toScreen);
            var p3 = Corner(-hw, hh, local, toScreen);
            v[0] = Vert(p0, uv.X, uv.Y, tint);
            v[1] = Vert(p1, uv.Z, uv.Y, tint);
            v[2] = Vert(p2, uv.Z, uv.W, tint);
            v[3] = Vert(p0, uv.X, uv.Y, tint);
            v[4] = Vert(p2, uv.Z, uv.W, tint);
            v[5] = Vert(p3, uv.X, uv.W, tint);
        }
    }

    private static Vector2 Corner(float x, float y, Matrix3x2 local, Matrix4x4 toScreen)
    {
        var s = Vector2.Transform(new Vector2(x, y), local);
        // There is no division by W, so toScreen must be affine.
        var w = Vector3.Transform(new Vector3(s, 0f), toScreen);
        return new Vector2(w.X, w.Y);
    }

    private static DrawVertex Vert(Vector2 p, float u, float v, Color32 c) => new() { X = p.X, Y = p.Y, U = u, V = v, Color = c };
}
