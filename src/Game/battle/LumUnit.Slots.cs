/*
 * Builds the child transforms of a unit that mark its attack, hit, top and magic points, and
 * manages its position, rotation and layer. Setters write to the transform and to cachedPosition
 * or cachedAngles together, because the searches read the cached position. Getters refresh the
 * cache while the transform is live and fall back on it otherwise. OnGenerateSlot(Transform) also
 * supplies the controller from which the character's height and radius are read.
 */
namespace Game.Battle;

public partial class LumUnit
{
    /// <summary>The empty first child at the root's origin.</summary>
    public void CreateZeroSlot()
    {
        var zero = new GameObject("zero").Transform;
        zero.SetParent(Transform, false);
        zero.SetAsFirstSibling();
    }

    /// <summary>The "skillSlot" under the model's "attack" child, scaled to cancel the model's root size.</summary>
    public void OnGenerateSlot(float size)
    {
        var slot = new GameObject("skillSlot").Transform;
        var attack = RendererTransform?.Find("attack");
        // Without an "attack" child the slot gets no parent, and AttackTransform keeps its value.
        if (attack is not null)
        {
            AttackTransform = attack;
            slot.SetParent(attack, false);
        }
        slot.LocalPosition = Vector3.Zero;
        // A size of 2 gives a scale of 0.5, so the slot ends up at 1 overall. The size must not be
        // 0.
        var s = 1f / size;
        slot.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Clones the battle root's four magic slots under the unit and lists their children.</summary>
    public void OnGenerateBattleSlot(Transform? root)
    {
        ExtraSlot = new PooledList<Transform>();
        for (var n = 1; n <= 4; n++)
        {
            var name = string.Format("magic_{0}", n);
            var found = root?.Find(name);
            // A missing slot is skipped and leaves no gap: without magic_2, the children of
            // magic_3 follow those of magic_1 directly in ExtraSlot.
            if (found is null)
            {
                continue;
            }
            var clone = EngineObject.Instantiate(found.GameObject).Transform;
            clone.SetParent(Transform, false);
            var p = found.LocalPosition;
            // Keeps the template's x and y but puts the clone at depth 0.
            clone.LocalPosition = new Vector3(p.X, p.Y, 0f);
            clone.GameObject.Name = name;
            for (var i = 0; i < clone.ChildCount; i++)
            {
                ExtraSlot.Add(clone.GetChild(i));
            }
        }
    }

    /// <summary>Once per object: takes over the model's controller and makes the hit and top slots from it.</summary>
    public void OnGenerateSlot(Transform? curTransform)
    {
        if (GenerateSlot)
        {
            return;
        }
        GenerateSlot = true;
        var height = 0f;
        var centre = Vector3.Zero;
        var model = curTransform?.GameObject.GetComponent<CharacterController>();
        if (curTransform is not null && model is not null)
        {
            var scale = curTransform.LocalScale;
            var own = GameObject.GetComponent<CharacterController>() ?? GameObject.AddComponent<CharacterController>();
            // The controller moves from the scaled model to the unit's root, so the model's scale
            // has to be multiplied in. A height of 2 at y scale 1.5 becomes 3, which puts the hit
            // slot at 1.5 and the top slot at 3.
            own.Center = new Vector3(model.Center.X, scale.Y * model.Center.Y, model.Center.Z);
            own.SlopeLimit = model.SlopeLimit;
            own.Height = model.Height * scale.Y;
            own.SkinWidth = model.SkinWidth;
            own.StepOffset = MathF.Min(model.Height, model.StepOffset);
            own.Radius = model.Radius * scale.X;
            // The values are copied by now, and only the root's controller is meant to remain.
            EngineObject.Destroy(model);
            character = own;
            height = own.Height;
            centre = own.Center;
        }
        // Both slots are made even without a controller; height and centre are then 0, so they sit
        // at the root's origin.
        var hit = new GameObject("hitslot").Transform;
        hit.SetParent(Transform, false);
        hit.LocalPosition = new Vector3(0f, height / 2f, 0f);
        var top = new GameObject("topSlot").Transform;
        top.SetParent(Transform, false);
        top.LocalPosition = new Vector3(centre.X, height, centre.Z);
    }

    // ---- position and rotation ----

    public Vector3 LumPosition
    {
        get
        {
            if (!TryLivePosition())
            {
                return cachedPosition;
            }
            cachedPosition = LumTransform!.Position;
            return cachedPosition;
        }
    }

    public Vector3 LumAngles
    {
        get
        {
            if (!TryLivePosition())
            {
                return cachedAngles;
            }
            var e = LumTransform!.EulerAngles;
            cachedAngles = new Vector3(EulerMath.Normalize(e.X), EulerMath.Normalize(e.Y), EulerMath.Normalize(e.Z));
            return cachedAngles;
        }
    }

    /// <summary>The position last read or set, as the fan test and the forward filter see it.</summary>
    public Vector3 CachedPosition => cachedPosition;

    /// <summary>
    /// Adopts mTransform when LumTransform is missing. Once a live transform has been seen the flag
    /// stays set and this adoption is skipped, but liveness is still tested on each call, so a
    /// destroyed transform sends the getters back to the cache.
    /// </summary>
    private bool TryLivePosition()
    {
        if (!livePosition)
        {
            if (EngineObject.IsNull(LumTransform))
            {
                LumTransform = mTransform;
            }
            if (EngineObject.IsLive(LumTransform))
            {
                livePosition = true;
            }
        }
        return livePosition && EngineObject.IsLive(LumTransform);
    }

    /// <summary>
    /// Picks the transform for writing and stores the choice, so later reads use the same one.
    /// </summary>
    private Transform PositionTransform() => LumTransform ??= mTransform ?? Transform;

    public void SetLumPosition(Vector3 v) => RestLumPosition(v);

    public void RestLumPosition(Vector3 v)
    {
        PositionTransform().Position = v;
        cachedPosition = v;
    }

    public void RestLumPositionAndRot(Vector3 v, Vector3 rot)
    {
        var t = PositionTransform();
        t.Position = v;
        // Only the yaw is kept: a rotation of (10, 90, 5) is applied and cached as (0, 90, 0).
        t.Rotation = EulerMath.FromEuler(0f, rot.Y, 0f);
        cachedPosition = v;
        cachedAngles = new Vector3(0f, rot.Y, 0f);
    }

    public void SetLumRotation(Vector3 euler)
    {
        PositionTransform().Rotation = EulerMath.FromEuler(euler);
        // Cached exactly as given, whereas the Quaternion overload normalizes each axis first.
        cachedAngles = euler;
    }

    public void SetLumRotation(Quaternion q)
    {
        PositionTransform().Rotation = q;
        var e = EulerMath.ToEuler(q);
        cachedAngles = new Vector3(EulerMath.Normalize(e.X), EulerMath.Normalize(e.Y), EulerMath.Normalize(e.Z));
    }

    public void SetLumPositionAndRotation(Vector3 v, Vector3 angle)
    {
        var t = PositionTransform();
        t.Position = v;
        // The transform receives all three angles, while the cache below takes only the yaw. The
        // NoSynce variant applies the yaw alone to both.
        t.Rotation = EulerMath.FromEuler(angle);
        cachedPosition = v;
        cachedAngles = new Vector3(0f, angle.Y, 0f);
    }

    public void SetLumPositionAndRotationNoSynce(Vector3 v, Vector3 angle)
    {
        var t = PositionTransform();
        t.Position = v;
        t.Rotation = EulerMath.FromEuler(0f, angle.Y, 0f);
        cachedPosition = v;
        cachedAngles = new Vector3(0f, angle.Y, 0f);
    }

    public Vector3 AttackPosition
    {
        get
        {
            // Looks the child up again when the reference is null or gone, for instance after a
            // model change. Without a live one, the unit's own position is the answer.
            if (EngineObject.IsNull(AttackTransform))
            {
                AttackTransform = RendererTransform?.Find("attack");
            }
            if (EngineObject.IsLive(AttackTransform))
            {
                return AttackTransform!.Position;
            }
            return PositionTransform().Position;
        }
    }

    public Vector3 BloodBarPosition => Transform.Position + new Vector3(0f, CharacterHeight + 0.3f, 0f);

    /// <summary>
    /// Sits 0.1 above the blood bar: a height of 1.8 puts the bar at 2.1 and the number at 2.2.
    /// </summary>
    public Vector3 DamageNumberPosition => Transform.Position + new Vector3(0f, CharacterHeight + 0.4f, 0f);

    public CharacterController? CharacterController => character ??= GameObject.GetComponent<CharacterController>();

    /// <summary>
    /// Reads the field and does not search for the controller, so it is 0 until OnGenerateSlot or
    /// the CharacterController property has set it.
    /// </summary>
    public float CharacterHeight => character?.Height ?? 0f;

    public float CharacterRadius => character?.Radius ?? 0f;

    // ---- layers ----

    public void SetLayer(int layer)
    {
        Layer = layer;
        LumEngineTools.SetLayer(GameObject, layer);
    }

    /// <summary>
    /// Changes the unit's own root object, whereas OnSetLayer changes only the model's.
    /// </summary>
    public void SetSingleLayer(int layer)
    {
        Layer = layer;
        GameObject.Layer = layer;
    }

    /// <summary>Shows or hides the model by its layer; nothing when the layer is already applied.</summary>
    public void OnSetLayer(int layer)
    {
        if (layer == Layer)
        {
            return;
        }
        Layer = layer;
        if (RendererTransform is not null)
        {
            RendererTransform.GameObject.Layer = layer;
        }
    }
}
