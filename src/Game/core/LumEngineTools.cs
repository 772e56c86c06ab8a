namespace Game.Core;

/// <summary>
/// Helpers used all over the game: battle constants, object-tree searches and bulk changes, small geometry,
/// and the camp and target rules. Also the payload slot of the global bus.
/// </summary>
public static class LumEngineTools
{
    /// <summary>Payload of the global event being raised; raisers write it just before dispatching.</summary>
    public static object? Msg;

    // Working storage reused by every call, so a subtree layer change or a rectangle allocates nothing.
    private static readonly PooledSet<Transform> ChildHash = new(64);
    public static Vector2 offset = Vector2.Zero;
    private static readonly Vector2[] Vertices = new Vector2[4];

    // ---- constants ----

    public static int GetConstantValue(LumConstantType id) => GetConstantValue((int)id);

    /// <summary>The constant row's value; 0 when there is no row.</summary>
    public static int GetConstantValue(int id) => Config_Constant.GetData(id)?.ValueData ?? 0;

    // ---- geometry ----

    /// <summary>Distance in the ground plane; height is ignored.</summary>
    public static float GetHorizontalDis(Transform source, Transform target)
    {
        var s = source.Position;
        var t = target.Position;
        var dz = t.Z - s.Z;
        var dx = t.X - s.X;
        return MathF.Sqrt((dz * dz) + (dx * dx));
    }

    /// <summary>Point of the cubic Bezier curve at <paramref name="t"/> (not clamped).</summary>
    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        var uu = u * u;
        var tt = t * t;
        return (uu * u * p0) + (3f * uu * t * p1) + (3f * u * tt * p2) + (tt * t * p3);
    }

    /// <summary>
    /// Corners of a rectangle centred on the origin, in the order (w/2, h/2), (-w/2, h/2), (-w/2, -h/2),
    /// (w/2, -h/2). The same array is returned every time: copy the corners before calling again.
    /// </summary>
    public static Vector2[] GetRect(Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        Vertices[0] = GetVector3(w / 2f, h / 2f);
        Vertices[1] = GetVector3(-w / 2f, h / 2f);
        Vertices[2] = GetVector3(-w / 2f, -h / 2f);
        Vertices[3] = GetVector3(w / 2f, -h / 2f);
        GetVector3(w, -h);
        return Vertices;
    }

    public static Vector2[] GetRect(float width, float height) => GetRect(new Vector2(width, height));

    /// <summary>
    /// Whether P lies in the quadrilateral v0 v1 v2 v3 (corners in order around it): between the edges v1v0 and
    /// v2v3 and between v1v2 and v0v3. A point on an edge is inside; a not-a-number makes it false.
    /// </summary>
    public static bool IsInRect(Vector2 p, Vector2 v0, Vector2 v1, Vector2 v2, Vector2 v3) =>
        Cross(p - v1, v0 - v1) * Cross(p - v2, v3 - v2) <= 0f
        && Cross(p - v1, v2 - v1) * Cross(p - v0, v3 - v0) <= 0f;

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static Vector2 GetVector3(float x, float y)
    {
        offset = new Vector2(x, y);
        return offset;
    }

    // ---- object tree ----

    public static void SetLayer(GameObject? gameObject, int layer)
    {
        if (EngineObject.IsNull(gameObject))
        {
            return;
        }
        SetLayer(gameObject!.Transform, layer);
    }

    /// <summary>Puts the object and every live descendant on the layer.</summary>
    public static void SetLayer(Transform? root, int layer)
    {
        if (EngineObject.IsNull(root))
        {
            return;
        }
        ChildHash.Clear();
        ChildHash.Add(root!);
        FindTransformByChildren(root);
        foreach (var t in ChildHash)
        {
            t.GameObject.Layer = layer;
        }
        ChildHash.Clear();
    }

    /// <summary>
    /// Adds every live descendant to the shared working set, depth first. Only the filled set matters to
    /// callers; the result is the last child visited (the parent itself when it has none).
    /// </summary>
    public static Transform? FindTransformByChildren(Transform? parent)
    {
        if (EngineObject.IsNull(parent))
        {
            return null;
        }
        var last = parent!;
        var children = parent!.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            last = child;
            if (child.IsAlive)
            {
                ChildHash.Add(child);
                FindTransformByChildren(child);
            }
        }
        return last;
    }

    /// <summary>
    /// The engine's path lookup of <paramref name="name"/> under the parent, else the first match found by
    /// the same rule in each child in order, depth first. An empty name gives the parent.
    /// </summary>
    public static Transform? FindTransformByName(string? name, Transform? parent)
    {
        if (EngineObject.IsNull(parent))
        {
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            return parent;
        }
        var direct = parent!.Find(name);
        if (direct is not null && direct.IsAlive)
        {
            return direct;
        }
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindTransformByName(name, children[i]);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Appends the T of the root and of every descendant, pre-order; the list is not cleared.</summary>
    public static void FindComByType<T>(GameObject? root, List<T> list)
        where T : class
    {
        if (EngineObject.IsNull(root))
        {
            return;
        }
        CollectComponents(root!.Transform, list);
    }

    public static void FindComByType<T>(Component? root, List<T> list)
        where T : class
    {
        if (EngineObject.IsNull(root))
        {
            return;
        }
        CollectComponents(root!.Transform, list);
    }

    private static void CollectComponents<T>(Transform t, List<T> list)
        where T : class
    {
        var com = t.GameObject.GetComponent<T>();
        if (com is not null)
        {
            list.Add(com);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectComponents(children[i], list);
        }
    }

    /// <summary>The T on the child at the path below the root (no deep search), or none.</summary>
    public static T? GetCom<T>(GameObject? root, string childName)
        where T : class =>
        EngineObject.IsNull(root) ? null : ComAt<T>(root!.Transform, childName);

    public static T? GetCom<T>(Component? root, string childName)
        where T : class =>
        EngineObject.IsNull(root) ? null : ComAt<T>(root!.Transform, childName);

    private static T? ComAt<T>(Transform root, string childName)
        where T : class
    {
        var child = root.Find(childName);
        return EngineObject.IsNull(child) ? null : child!.GameObject.GetComponent<T>();
    }

    public static void SetPosition(Component? com, Vector3 position)
    {
        if (EngineObject.IsLive(com))
        {
            com!.Transform.Position = position;
        }
    }

    public static void SetPosition(Component? com, float x, float y, float z) => SetPosition(com, new Vector3(x, y, z));

    public static void SetRotation(Component? com, Quaternion rotation)
    {
        if (EngineObject.IsLive(com))
        {
            com!.Transform.Rotation = rotation;
        }
    }

    public static void SetAddPosition(Component? com, Vector3 offset)
    {
        if (EngineObject.IsLive(com))
        {
            com!.Transform.Position += offset;
        }
    }

    public static void SetAddPosition(Component? com, float x, float y, float z) => SetAddPosition(com, new Vector3(x, y, z));

    // ---- camp and target rules ----

    /// <summary>
    /// Whether the unit is hostile to a side of <paramref name="camp"/>: different camps are hostile unless
    /// either is Peace, Chaos is hostile to itself too, and a unit whose select mask shares a bit with
    /// <paramref name="mask"/> is left out (except between two Chaos units).
    /// </summary>
    public static bool IsEnemy(ILumCampUnit unit, ZbCamp camp, ZbUnitSelectMask mask)
    {
        var unitCamp = unit.Camp;
        if (camp == ZbCamp.Chaos && unitCamp == ZbCamp.Chaos)
        {
            return true;
        }
        if (camp == ZbCamp.Peace || unitCamp == camp || unitCamp == ZbCamp.Peace || (unit.SelectMask & mask) != 0)
        {
            return false;
        }
        return true;
    }

    public static bool IsTarget(ILumCampUnit target, ILumCampUnit attacker, ZbTargetType targetType, ZbRelationType relationType, ZbUnitSelectMask mask)
    {
        var passes = targetType switch
        {
            ZbTargetType.AllTarget => true,
            ZbTargetType.Enemy => !ReferenceEquals(target, attacker) && IsEnemy(target, attacker.Camp, mask),
            ZbTargetType.Friend => ReferenceEquals(target, attacker) || (target.Camp == attacker.Camp && attacker.Camp != ZbCamp.Chaos),
            ZbTargetType.Neutrality => target.Camp == ZbCamp.Neutral,
            _ => false,
        };
        return passes && IsRelation(target, relationType);
    }

    public static bool IsRelation(ILumCampUnit target, ZbRelationType relationType) => relationType switch
    {
        ZbRelationType.AllTarget => true,
        ZbRelationType.Npc => !target.IsPlayer,
        ZbRelationType.Player => target.IsPlayer,
        _ => false,
    };
}
