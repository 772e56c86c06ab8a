using Engine.Lua;
using Engine.Skeleton;

namespace Game.Battle;

/// <summary>
/// Composes the look of skeletal unit models from parts. The skeleton data of such a model holds one skin per part
/// variant, named like a folder path ("hair/red"); a model shows one composed skin named "basic" built from its
/// current parts, in the order of its part map. A swapped part takes the place of the part of its folder, so the
/// composition order stays stable. Per-template caches are built from the first model composed for the template.
/// </summary>
public class LumMixAndMatchSkinAgent
{
    private const string ComposedName = "basic";

    public PooledDictionary<int, Skin> ResSkinMap = new();
    public PooledDictionary<int, Map<string, Skin>> ComSkinMap = new();
    public PooledDictionary<int, Map<int, Skin>> CharacterInitSkinMap = new();
    public PooledDictionary<SkeletonGraphic, Map<string, Skin>> SingleSkinMap = new();

    /// <summary>Lends a model of a template, showing its basic skin; a template that does not exist never calls back.</summary>
    public void LoadMonsterByPool(int resId, Action<Transform?>? callback)
    {
        var row = FindBasis(resId);
        if (row is null)
        {
            return;
        }
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        if (pools is null)
        {
            return;
        }
        pools.Load<LumMonsterPool, LumUnit>(resId, unit =>
        {
            if (EngineObject.IsLive(unit))
            {
                OnMixAndMatchSkin(resId, row, unit!.mTransform);
                callback?.Invoke(unit.mTransform);
                return;
            }
            if (string.IsNullOrEmpty(row.ResPtah))
            {
                return;
            }
            LumSingle.GetSingle<LumExplorerMgr>()?.OnAsyncCreate(row.ResPtah, go =>
            {
                if (EngineObject.IsNull(go))
                {
                    return;
                }
                var made = go!.GetComponent<LumUnit>() ?? go.AddComponent<LumUnit>();
                made.RendererTransform = go.Transform;
                go.Transform.LocalPosition = Vector3.Zero;
                OnMixAndMatchSkin(resId, row, go.Transform);
                callback?.Invoke(made.mTransform);
            });
        });
    }

    /// <summary>Shows the basic skin on a model and returns it to the unit-model pool.</summary>
    public void PushMonsterByPool(int resId, Transform? model)
    {
        if (EngineObject.IsNull(model) || FindBasis(resId) is null)
        {
            return;
        }
        OnDeleteGraphic(resId, model!);
        var unit = model!.GameObject.GetComponent<LumUnit>();
        LumSingle.GetSingle<LumPoolMgr>()?.Push<LumMonsterPool>(resId, unit);
    }

    /// <summary>Swaps one part of a composed model for the skin of that name.</summary>
    public void OnUpCharacterSkin(int resId, Transform? model, string? name)
    {
        if (string.IsNullOrEmpty(name) || EngineObject.IsNull(model) || !ComSkinMap.TryGetValue(resId, out var skins)
            || !skins.TryGetValue(name, out var skin))
        {
            return;
        }
        OnUpCharacterSkin(model!, name, skin);
    }

    /// <summary>Swaps several parts (the table's text values, in its order) and rebuilds the skin once.</summary>
    public void OnUpCharacterSkin(int resId, Transform? model, LuaTable? table)
    {
        if (table is null)
        {
            return;
        }
        var names = new List<string>();
        foreach (var pair in table.ToDictionary())
        {
            if (pair.Key is long && pair.Value is string s)
            {
                names.Add(s);
            }
        }
        OnUpCharacterSkin(resId, model, names);
    }

    internal void OnUpCharacterSkin(int resId, Transform? model, IReadOnlyList<string> names)
    {
        if (EngineObject.IsNull(model) || !ComSkinMap.TryGetValue(resId, out var skins))
        {
            return;
        }
        var graphic = GraphicOf(model!);
        if (graphic is null || !SingleSkinMap.TryGetValue(graphic, out var parts))
        {
            return;
        }
        foreach (var name in names)
        {
            if (skins.TryGetValue(name, out var skin))
            {
                Swap(parts, name, skin);
            }
        }
        OnUpGraphicSkin(graphic, parts);
    }

    /// <summary>Shows the template's basic skin; the model's parts are kept for its next swap.</summary>
    public void OnRestoreSkin(int resId, Transform? model)
    {
        if (!EngineObject.IsNull(model))
        {
            OnDeleteGraphic(resId, model!);
        }
    }

    /// <summary>Puts back the template's initial part of one kind.</summary>
    public void OnRestoreSkin(int resId, Transform? model, int kind)
    {
        if (EngineObject.IsNull(model) || !CharacterInitSkinMap.TryGetValue(resId, out var initial)
            || !initial.TryGetValue(kind, out var skin))
        {
            return;
        }
        OnUpCharacterSkin(model!, skin.Name, skin);
    }

    /// <summary>Forgets every composition; skins already shown stay on their models.</summary>
    public void OnUnAsset()
    {
        ResSkinMap.Clear();
        ComSkinMap.Clear();
        CharacterInitSkinMap.Clear();
        SingleSkinMap.Clear();
    }

    private static Config_UnitsBasis? FindBasis(int resId)
    {
        foreach (var row in Config_UnitsBasis.Datas.Values)
        {
            if (row.ResId == resId)
            {
                return row;
            }
        }
        return null;
    }

    private static SkeletonGraphic? GraphicOf(Transform model) => model.GameObject.GetComponentInChildren<SkeletonGraphic>(true);

    private void OnMixAndMatchSkin(int resId, Config_UnitsBasis row, Transform? model)
    {
        if (row.BasicSkin < 1 || EngineObject.IsNull(model) || Config_BasisSkin.GetData(row.BasicSkin) is not { } skinRow)
        {
            return;
        }
        var graphic = GraphicOf(model!);
        if (graphic?.Skeleton is not { } skeleton)
        {
            return;
        }
        OnAnalysisInitSkin(resId, skinRow, graphic, skeleton.Data);
        if (ResSkinMap.TryGetValue(resId, out var basic))
        {
            skeleton.SetSkin(basic);
            skeleton.SetSlotsToSetupPose();
        }
    }

    private void OnAnalysisInitSkin(int resId, Config_BasisSkin skinRow, SkeletonGraphic graphic, SkeletonData data)
    {
        var entries = skinRow.InitSkin?.BasicSkin ?? [];
        if (!SingleSkinMap.TryGetValue(graphic, out var parts))
        {
            parts = new Map<string, Skin>();
            SingleSkinMap[graphic] = parts;
            foreach (var e in entries)
            {
                if (e is { SkinType: > 0 } && data.FindSkin(e.SkinPath) is { } found)
                {
                    parts[found.Name] = found;
                }
            }
        }
        if (ComSkinMap.ContainsKey(resId))
        {
            return;
        }
        var byName = new Map<string, Skin>();
        foreach (var s in data.Skins)
        {
            byName[s.Name] = s;
        }
        ComSkinMap[resId] = byName;
        var initial = new Map<int, Skin>();
        CharacterInitSkinMap[resId] = initial;
        var basic = new Skin(ComposedName);
        foreach (var e in entries)
        {
            // A part the skeleton lacks is a data error: the basic skin is composed of the parts that exist.
            if (e is not { SkinType: > 0 } || e.SkinPath is null || !byName.TryGetValue(e.SkinPath, out var part))
            {
                continue;
            }
            basic.AddSkin(part);
            initial[e.SkinType] = part;
        }
        ResSkinMap[resId] = basic;
    }

    private void OnDeleteGraphic(int resId, Transform model)
    {
        if (ResSkinMap.TryGetValue(resId, out var basic) && GraphicOf(model)?.Skeleton is { } skeleton)
        {
            skeleton.SetSkin(basic);
            skeleton.SetSlotsToSetupPose();
        }
    }

    private void OnUpCharacterSkin(Transform model, string name, Skin skin)
    {
        var graphic = GraphicOf(model);
        if (graphic is null || !SingleSkinMap.TryGetValue(graphic, out var parts) || !Swap(parts, name, skin))
        {
            return;
        }
        OnUpGraphicSkin(graphic, parts);
    }

    // A name without "/" names no folder: it could replace nothing and would pile onto every part, so it is left out.
    private static bool Swap(Map<string, Skin> parts, string name, Skin skin)
    {
        if (name.LastIndexOf('/') < 0)
        {
            return false;
        }
        OnReplaceSkin(parts, name);
        parts[name] = skin;
        return true;
    }

    // The folder is compared as a whole path segment: "hair/red" replaces "hair/black", never "hairband/gold".
    private static void OnReplaceSkin(Map<string, Skin> parts, string name)
    {
        var folder = name[..(name.LastIndexOf('/') + 1)];
        parts.Begin();
        while (parts.Next())
        {
            if (parts.Key.StartsWith(folder, StringComparison.Ordinal))
            {
                parts.Remove(parts.Key);
                return;
            }
        }
    }

    private static void OnUpGraphicSkin(SkeletonGraphic graphic, Map<string, Skin> parts)
    {
        if (graphic.Skeleton is not { } skeleton)
        {
            return;
        }
        var composed = new Skin(ComposedName);
        parts.Begin();
        while (parts.Next())
        {
            composed.AddSkin(parts.Value);
        }
        skeleton.SetSkin(composed);
        skeleton.SetSlotsToSetupPose();
    }
}
