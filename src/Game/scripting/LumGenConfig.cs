using System.Reflection;
using Engine.Animation;
using Engine.Lua;
using Engine.Tween;
using Engine.UI;

namespace Game.Scripting;

/// <summary>
/// What the scripts may reach. The lists hold the engine and library types and name the system's own classes that
/// carry bindings; <see cref="BuildBindingConfig"/> turns them into the allow-list of the binding layer. Engine
/// types are listed as types; the system's classes by name, because several of them are still being built: a name
/// resolves once its class exists, and until then it is on <see cref="NotBuiltYet"/>. A member scripts must not
/// reach is hidden either where it is declared, with <see cref="LuaHiddenAttribute"/> (test hooks, helpers no script
/// may call, and engine members, since the engine does not know this list), or here on <see cref="BlackList"/>, named
/// through nameof (public members of the system's exported classes that only host code uses); never by a bare
/// string. Members scripts may read but not write carry <see cref="LuaReadOnlyAttribute"/>. The generated reference
/// (docs/ScriptApi.md) shows the result.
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
    private static readonly Type[] EngineCallHost =
    [
        typeof(EngineObject), typeof(Vector3), typeof(Vector2), typeof(Vector4), typeof(Behaviour), typeof(Button),
        typeof(Color), typeof(Component), typeof(ContentSizeFitter), typeof(Log), typeof(GameObject), typeof(Image),
        typeof(Slider), typeof(CanvasGroup), typeof(LayoutElement), typeof(UIBehaviour), typeof(PointerEventData),
        typeof(RectMask2D), typeof(RectTransform), typeof(ScrollRect), typeof(Text), typeof(InputField),
        typeof(Dropdown), typeof(Animator), typeof(Transform), typeof(UIEvent), typeof(VerticalLayoutGroup),
        typeof(LayoutRebuilder), typeof(HorizontalLayoutGroup), typeof(RectF),
        typeof(Tweens), typeof(Tween), typeof(Tweener), typeof(Sequence), typeof(TweenParams), typeof(TweenExtensions),
        typeof(Ease), typeof(LoopType), typeof(PathMode), typeof(PathType), typeof(RotateMode), typeof(ScrambleMode),
        typeof(AxisConstraint), typeof(AutoPlay), typeof(LogBehaviour), typeof(TweenType), typeof(UpdateType),
        typeof(TextAnchor), typeof(Image.Type), typeof(Image.FillMethod), typeof(HorizontalWrapMode),
        typeof(VerticalWrapMode), typeof(EventTriggerType),
    ];

    // Engine types the original reached by reflection; the ones this engine does not have yet are on NotBuiltYet.
    private static readonly Type[] EngineReflectionUse =
    [
        typeof(Time), typeof(Quaternion), typeof(ToggleGroup), typeof(MaskableGraphic), typeof(RectTransformUtility),
    ];

    private static readonly string[] ScriptInterfaces = ["LumLuaMgr+IGame", "LumDataMgr+IData", "LumViewMgr+IUIMgr"];

    /// <summary>
    /// The classes of the binding lists that are not built yet, by name: the engine types of the reflection list
    /// still to come, each bound as soon as it exists. A name that resolves must leave this list (for its type in the
    /// list above), and a name of the lists that does not resolve must be on it (a test holds both), so a typo
    /// cannot pass for an unbuilt class.
    /// </summary>
    public static readonly string[] NotBuiltYet =
    [
        // 3D rendering, physics, the audio listener and animation assets the 2D client does not have yet
        "LensFlare", "MeshCollider", "AudioListener", "AnimationClip", "AnimationCurve", "SkinnedMeshRenderer",
    ];

    private static LuaBindingConfig? built;

    /// <summary>Every name of the binding lists with the type it resolves to (null when it does not).</summary>
    internal static IEnumerable<(string Name, Type? Type)> ListedNames()
    {
        Assembly engine = typeof(EngineObject).Assembly;
        Assembly numerics = typeof(Vector3).Assembly;
        Assembly game = typeof(LumGenConfig).Assembly;
        foreach (Type t in EngineCallHost.Concat(EngineReflectionUse))
        {
            yield return (t.DeclaringType is { } outer ? outer.Name + "+" + t.Name : t.Name, t);
        }
        foreach (string name in NotBuiltYet)
        {
            yield return (name, FindType(engine, name) ?? numerics.GetType("System.Numerics." + name));
        }
        foreach (string name in ScriptInterfaces.Concat(OwnClasses))
        {
            yield return (name, FindType(game, name));
        }
    }

    static LumGenConfig()
    {
        Assembly engine = typeof(EngineObject).Assembly;
        Assembly numerics = typeof(Vector3).Assembly;
        LuaCallHost.AddRange(EngineCallHost);
        // The interface events a script listens to: the dropdown's (an index) and those of the toolkit's other
        // callbacks (a toggle's bool, an input field's text, a slider's value, a scroll position).
        LuaCallHost.Add(typeof(UIEvent<int>));
        LuaCallHost.Add(typeof(UIEvent<bool>));
        LuaCallHost.Add(typeof(UIEvent<string>));
        LuaCallHost.Add(typeof(UIEvent<float>));
        LuaCallHost.Add(typeof(UIEvent<Vector2>));
        LuaCallHost.Add(typeof(Action<string>));
        LuaCallHost.Add(typeof(List<int>));
        ReflectionUseHost.AddRange(EngineReflectionUse);
        foreach (string name in NotBuiltYet)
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
        HostCallLua.Add(typeof(LumViewMgr.UIMgrNew));
        HostCallLua.Add(typeof(LumViewMgr.LoadCallback));

        // Host-only members of exported classes.
        Skip<LumDataMgr>(nameof(LumDataMgr.GetDataAsset));
        // The battle's stepping, timers and bookkeeping are for battle code; scripts bind agents and drive duels.
        Skip<LumBattleAgent>(
            nameof(LumBattleAgent.isInit), nameof(LumBattleAgent.active), nameof(LumBattleAgent.TimerGid),
            nameof(LumBattleAgent.EnemyRoot), nameof(LumBattleAgent.AttackRoot), nameof(LumBattleAgent.CanvasRoot),
            nameof(LumBattleAgent.Queue), nameof(LumBattleAgent.ResObj), nameof(LumBattleAgent.LoadResAsset),
            nameof(LumBattleAgent.m_Entities), nameof(LumBattleAgent.HitResultQueue), nameof(LumBattleAgent.luaTable),
            nameof(LumBattleAgent.BattleCanvas), nameof(LumBattleAgent.BattleInitOrder), nameof(LumBattleAgent.LastSortingOrder),
            nameof(LumBattleAgent.mSimple), nameof(LumBattleAgent.TimerMgr), nameof(LumBattleAgent.Entities),
            nameof(LumBattleAgent.Simple), nameof(LumBattleAgent.OnInit), nameof(LumBattleAgent.OnUpdate),
            nameof(LumBattleAgent.OnLateUpdate), nameof(LumBattleAgent.AddLoopTimer), nameof(LumBattleAgent.AddOnceTimer),
            nameof(LumBattleAgent.AddOnceIntsTimer), nameof(LumBattleAgent.RemoveTimer), nameof(LumBattleAgent.RemoveOwenTimer),
            nameof(LumBattleAgent.ViewSorting), nameof(LumBattleAgent.AgentResId));
        // The root object and battle code set the controller up and step it; scripts only bind and unbind agents.
        Skip<LumBattleController>(
            nameof(LumBattleController.IsInit), nameof(LumBattleController.DuelCamera), nameof(LumBattleController.BattleCanvas),
            nameof(LumBattleController.EnemyRoot), nameof(LumBattleController.AttackRoot), nameof(LumBattleController.BattleRoot),
            nameof(LumBattleController.CanvasRoot), nameof(LumBattleController.BattleInitOrder), nameof(LumBattleController.mAgents),
            nameof(LumBattleController.OnInit), nameof(LumBattleController.OnUpdate), nameof(LumBattleController.OnLateUpdate),
            nameof(LumBattleController.OnUnAsset), nameof(LumBattleController.OnBindingSkillDeploy));
    }

    // Members are named through nameof, so a misspelt or renamed member fails the build instead of staying reachable.
    private static void Skip<T>(params string[] members)
    {
        foreach (string member in members)
        {
            BlackList.Add([typeof(T).FullName!, member]);
        }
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
