using System.Reflection;
using Engine.Lua;
using Engine.UI;

namespace Game.Scripting;

/// <summary>
/// What the scripts may reach. The lists name the engine and library types and the system's own classes that
/// carry bindings; <see cref="BuildBindingConfig"/> turns them into the allow-list of the binding layer. Names
/// are resolved against the engine and system assemblies, so a class of the contract that is not built yet is
/// simply not exported until it exists.
/// </summary>
public static class LumGenConfig
{
    /// <summary>Engine and library types callable from scripts.</summary>
    public static readonly List<Type> LuaCallHost = [];

    /// <summary>Engine types the original reached by reflection; here they are bound like the rest.</summary>
    public static readonly List<Type> ReflectionUseHost = [];

    /// <summary>Callback and interface types that script functions or tables implement.</summary>
    public static readonly List<Type> HostCallLua = [];

    /// <summary>Skipped members: type full name, member name, then parameter type full names for one overload.</summary>
    public static readonly List<List<string>> BlackList = [];

    /// <summary>The system's own classes with bindings: the names are the contract with the scripts.</summary>
    public static readonly string[] OwnClasses =
    [
        "LumLuaUtils", "ZbLuaExtensions", "LumDataMgr", "LumSingle", "ZbTools", "LumEffectController",
        "LumBattleAgent", "ZbBattleStatistical", "LumMixAndMatchSkinAgent", "LumViewMgr", "LumScrollViewBasic",
        "LumViewLoopNode", "LumViewLoopScroll", "LumViewScroll", "UIGroup", "LumGuideLogic", "LumGuideMgr",
        "LumEmojiText", "LumPositionFollow", "LumTouchFollow", "LumCountdown", "LumCountup", "LumEventListener",
        "LumEmptyRaycast", "LumTouchCheck", "LumTouchIgnore", "LumChatViewAdaptMobileKeyBoard", "LumImgGrey",
        "LumImgRes", "ContentSizeFitterMax", "LumCoreSetting", "LumClientCore", "LumMobileHandler", "LumIosChanal",
        "LumWebView", "LumGameKlotski", "Store", "LumNewBattleController", "DrawDriver",
        "LumBattleController",
    ];

    // The engine side of the contract, in the order of the binding list: the base object, vectors, the scene
    // and interface components, the tween library and the interface enumerations.
    private static readonly string[] EngineCallHost =
    [
        "EngineObject", "Vector3", "Vector2", "Vector4", "Behaviour", "Button", "Color", "Component",
        "ContentSizeFitter", "Log", "GameObject", "Image", "Slider", "CanvasGroup", "LayoutElement", "UIBehaviour",
        "PointerEventData", "RectMask2D", "RectTransform", "ScrollRect", "Text", "InputField", "Dropdown",
        "Animator", "Transform", "UIEvent", "VerticalLayoutGroup", "LayoutRebuilder",
        "HorizontalLayoutGroup", "RectF",
        "Tweens", "Tween", "Tweener", "Sequence", "TweenParams", "TweenExtensions", "Ease", "LoopType", "PathMode",
        "PathType", "RotateMode", "ScrambleMode", "AxisConstraint", "AutoPlay", "LogBehaviour", "TweenType",
        "UpdateType",
        "TextAnchor", "ImageType", "FillMethod", "HorizontalWrapMode", "VerticalWrapMode", "EventTriggerType",
    ];

    private static readonly string[] EngineReflectionUse =
    [
        "Time", "LensFlare", "Quaternion", "ToggleGroup", "MeshCollider", "AudioListener", "AnimationClip",
        "AnimationCurve", "MaskableGraphic", "SkinnedMeshRenderer", "RectTransformUtility",
    ];

    private static readonly string[] ScriptInterfaces = ["LumLuaMgr+IGame", "LumDataMgr+IData", "LumViewMgr+IUIMgr"];

    private static LuaBindingConfig? built;

    static LumGenConfig()
    {
        Assembly engine = typeof(EngineObject).Assembly;
        Assembly numerics = typeof(Vector3).Assembly;
        foreach (string name in EngineCallHost)
        {
            AddResolved(LuaCallHost, name, engine, numerics);
        }
        // The interface events a script listens to: the dropdown's (an index) and those of the toolkit's other
        // callbacks (a toggle's bool, an input field's text, a slider's value, a scroll position).
        LuaCallHost.Add(typeof(UIEvent<int>));
        LuaCallHost.Add(typeof(UIEvent<bool>));
        LuaCallHost.Add(typeof(UIEvent<string>));
        LuaCallHost.Add(typeof(UIEvent<float>));
        LuaCallHost.Add(typeof(UIEvent<Vector2>));
        LuaCallHost.Add(typeof(Action<string>));
        LuaCallHost.Add(typeof(List<int>));
        foreach (string name in EngineReflectionUse)
        {
            AddResolved(ReflectionUseHost, name, engine, numerics);
        }
        Assembly game = typeof(LumGenConfig).Assembly;
        foreach (string name in ScriptInterfaces)
        {
            if (FindType(game, name) is { } t)
            {
                HostCallLua.Add(t);
            }
        }
        HostCallLua.Add(typeof(LumLuaUtils.AddTimerCallback));
        HostCallLua.Add(typeof(LumLuaUtils.AddLoopTimerCallback));
        HostCallLua.Add(typeof(LumLuaMgr.GameNew));
        HostCallLua.Add(typeof(LumDataMgr.DataNew));

        // Host-only members of exported classes.
        BlackList.Add(["Game.Scripting.LumDataMgr", "GetDataAsset"]);
        // Empties the whole service registry: a test and teardown helper, not part of the registry's script surface.
        BlackList.Add(["Game.Core.LumSingle", "ClearMap"]);
        // The battle's stepping, timers and bookkeeping are for battle code; scripts bind agents and drive duels.
        BlackList.AddRange(LumBattleAgent.HostOnlyMembers.Select(m => new List<string> { "Game.Battle.LumBattleAgent", m }));
        BlackList.AddRange(LumBattleController.HostOnlyMembers.Select(m => new List<string> { "Game.Battle.LumBattleController", m }));
    }

    /// <summary>The binding configuration every script environment is built from (made once).</summary>
    public static LuaBindingConfig BuildBindingConfig()
    {
        if (built is not null)
        {
            return built;
        }
        var config = new LuaBindingConfig();
        foreach (Type t in LuaCallHost.Concat(ReflectionUseHost))
        {
            // A static class of extension functions (the tween library's) offers them as methods of the types it extends.
            (IsExtensionClass(t) ? config.ExtensionClasses : config.Exported).Add(t);
        }
        Assembly game = typeof(LumGenConfig).Assembly;
        foreach (string name in OwnClasses)
        {
            if (FindType(game, name) is not { } t)
            {
                continue;
            }
            if (IsExtensionClass(t))
            {
                config.ExtensionClasses.Add(t);
            }
            else
            {
                config.Exported.Add(t);
            }
            // Nested enumerations and records of an exported class belong to its surface.
            foreach (Type nested in t.GetNestedTypes(BindingFlags.Public))
            {
                if (nested.IsEnum || (nested.IsClass && !typeof(Delegate).IsAssignableFrom(nested)))
                {
                    config.Exported.Add(nested);
                }
            }
        }
        config.Exported.Add(typeof(DataID));
        // Enumerations nested in an exported engine class (an image's fill method, say) are part of its surface.
        foreach (Type t in config.Exported.ToArray())
        {
            foreach (Type nested in t.GetNestedTypes(BindingFlags.Public))
            {
                if (nested.IsEnum && !config.Exported.Contains(nested))
                {
                    config.Exported.Add(nested);
                }
            }
        }
        config.ScriptImplemented.AddRange(HostCallLua.Where(t => t.IsInterface));
        config.BlackList.AddRange(BlackList.Select(l => l.ToArray()));
        built = config;
        return config;
    }

    private static bool IsExtensionClass(Type t) =>
        t.IsAbstract && t.IsSealed && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false);

    private static void AddResolved(List<Type> into, string name, Assembly engine, Assembly numerics)
    {
        Type? t = FindType(engine, name) ?? numerics.GetType("System.Numerics." + name);
        if (t is not null && !into.Contains(t))
        {
            into.Add(t);
        }
    }

    /// <summary>A public type of the assembly by simple name ("Outer+Inner" for a nested one), any namespace.</summary>
    private static Type? FindType(Assembly assembly, string name)
    {
        foreach (Type t in assembly.GetExportedTypes())
        {
            string simple = t.DeclaringType is { } outer ? outer.Name + "+" + t.Name : t.Name;
            if (simple == name && !t.IsGenericTypeDefinition)
            {
                return t;
            }
        }
        return null;
    }
}
