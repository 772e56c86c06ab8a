using Engine.Assets;
using Engine.UI;

namespace Game.Scripting;

/// <summary>The scripts' door to typed asset loads: sprites, templates, fonts and text assets by type name.</summary>
public static partial class LumLuaUtils
{
    /// <summary>The answer of <see cref="Load"/>: a one-element array with the asset, its text or its bytes.</summary>
    public delegate void LoadCallback(object?[] args);

    /// <summary>
    /// Answers the asset at <paramref name="path"/> of the named type ("Sprite", "Prefab", "Font", "String",
    /// "Bytes"): at once from the cache of loaded assets (the text asset itself for "String" and "Bytes"), else
    /// once loaded (the text or the bytes of a text asset, nothing when the asset is missing). Any other type
    /// name does nothing.
    /// </summary>
    public static void Load(string typeName, string path, LoadCallback? callback)
    {
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        if (mgr is null)
        {
            return;
        }
        switch (typeName)
        {
            case "Sprite":
                LoadTyped<Sprite>(mgr, path, callback, a => a);
                break;
            case "Prefab":
                LoadTyped<GameObject>(mgr, path, callback, a => a);
                break;
            case "Font":
                LoadTyped<Font>(mgr, path, callback, a => a);
                break;
            case "String":
                LoadTyped<TextAsset>(mgr, path, callback, a => a?.Text);
                break;
            case "Bytes":
                LoadTyped<TextAsset>(mgr, path, callback, a => a?.Bytes);
                break;
        }
    }

    private static void LoadTyped<T>(LumExplorerMgr mgr, string path, LoadCallback? callback, Func<T?, object?> answer)
        where T : EngineObject
    {
        if (mgr.GetAsset<T>(path) is { } cached && EngineObject.IsLive(cached))
        {
            Answer(callback, cached);
            return;
        }
        mgr.LoadNoSync<T>(path, asset => Answer(callback, answer(EngineObject.IsLive(asset) ? asset : null)), true);
    }

    private static void Answer(LoadCallback? callback, object? value)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback([value]);
        }
        catch (Exception e)
        {
            // The load may answer frames later from a routine: a failing script callback must not end it.
            Engine.Log.Exception(e);
        }
    }

    /// <summary>Releases what the asset manager holds for the path.</summary>
    public static void Unload(string path) => LumSingle.GetSingle<LumExplorerMgr>()?.UnLoad(path);

    /// <summary>Loads every asset of the named type of the bundle at <paramref name="path"/>, then calls <paramref name="action"/>.</summary>
    public static void LoadBundlesAsset(string typeName, string path, bool unload, bool isOverride, Action? action)
    {
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        switch (typeName)
        {
            case "Sprite":
                mgr?.LoadAll<Sprite>(path, action, unload, isOverride);
                break;
            case "Prefab":
                mgr?.LoadAll<GameObject>(path, action, unload, isOverride);
                break;
            case "Font":
                mgr?.LoadAll<Font>(path, action, unload, isOverride);
                break;
            case "String":
            case "Bytes":
                mgr?.LoadAll<TextAsset>(path, action, unload, isOverride);
                break;
        }
    }

    /// <summary>
    /// Shows the sprite at <paramref name="asset"/> on the image: at once when it is loaded, else when it arrives.
    /// An empty path hides the image. A sprite that never arrives leaves the image alone and makes no call.
    /// </summary>
    public static void LoadSprite(string? asset, Image? img, bool native, Action? call)
    {
        if (string.IsNullOrEmpty(asset))
        {
            if (EngineObject.IsLive(img))
            {
                img!.Enabled = false;
            }
            call?.Invoke();
            return;
        }
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        if (mgr is null)
        {
            return;
        }
        if (mgr.GetAsset<Sprite>(asset) is { } cached && EngineObject.IsLive(cached))
        {
            LoadSprite(cached, img, native, call);
            return;
        }
        mgr.LoadNoSync<Sprite>(asset, sprite => LoadSprite(sprite, img, native, call), true);
    }

    /// <summary>Shows the sprite on the image (enabled, native size when asked); false when either is missing.</summary>
    public static bool LoadSprite(Sprite? sprite, Image? img, bool native, Action? call)
    {
        if (!EngineObject.IsLive(img) || !EngineObject.IsLive(sprite))
        {
            return false;
        }
        img!.Enabled = true;
        img.Sprite = sprite;
        if (native)
        {
            img.SetNativeSize();
        }
        call?.Invoke();
        return true;
    }
}
