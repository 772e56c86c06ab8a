using Game.Abilities;
using Game.Assets;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;
using Game.Extras;
using Game.Interface;
using Game.Interface.Guide;
using Game.Scripting;
using Game.Shell.Net;
using Game.Shell.Platform;
using Game.Shell.Update;

namespace Game.Shell;

/// <summary>
/// The game's static state put back as a fresh program has it, so a restarted game or the next test never sees
/// the last one's managers, listeners, battle stores or settings. The engine's own statics are reset by every
/// new host. A static this leaves alone is on <see cref="Kept"/> with its reason; a test changes every other
/// one, resets, and fails on any that does not come back.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // Registry and single managers first: nothing below may reach a manager of the last run.
        LumSingle.Reset();
        LumSingleton<LumViewMgr>.ResetInstance();
        LumSingleton<LumLuaMgr>.ResetInstance();
        LumSingleton<LumDataMgr>.ResetInstance();
        LumGameCore.ForgetInstance();
        ZbDataReader.mInstance = null;

        // The two buses and the payload slot.
        LumEventDispatcher.Reset();
        LumUnitDispatcher.Reset();
        LumEngineTools.Msg = null;
        LumEngineTools.offset = Vector2.Zero;

        // Battle state.
        LumCircularData.Reset();
        LumCustomComponentPool.dataMap = new();
        LumExpressionPool.Reset();
        LumLifeMgr.ResetRequests();
        LumUnit.searchTarget = new LumUnit?[LumUnit.SearchCapacity];
        LumUnit.SearchCount = 0;
        LumMagicEmpty.SunIndex = 0;
        LumMagicExtra.ExtraParam.Clear();
        LumMagicPool.ResetMakers();
        LumAutoAttack.ResetWarnings();
        LumBuffEmpty.ResetHooks();
        LumBattleAgent.ResetViewSorting();

        // Content read at run time and the hooks that read it.
        ConfigTableSource.Reset();
        LumExplorerMgr.ScriptHostUnAsset = null;
        LumDataAes.Reset();
        LumEmojiText.ResetEmojiTable();
        LumGuideMgr.PortraitLoader = null;
        LumGuideMgr.PortraitReturner = null;
        DynamicFontTextureRebuildTracker.m_Instance = null;
        LumViewTouch.DownIndex = 0;
        LumViewTouch.EnterIndex = 0;
        LumLuaUtils.DeviceCode = string.Empty;

        // Settings, platform and network.
        LumCoreSetting.ResetForNewGame();
        LumIosChanal.ApplePayInit = false;
        LumIosChanal.GetAppleProducts = false;
        LumMobileHandler.ResetWebHooks();
        LumClientCore._connection = null;
        Connection.ResetResolver();
        HeartBeatService.MillisecondsPerSecond = HeartBeatService.RealSecond;
        LumUpResController.ChannelPatch = string.Empty;
        LumUpResController.MilestoneReported = null;
        Array.Clear(LumUpResController.progress);

        // The mini games.
        GridManager.Instance = null;
        LumGameKlotski.mInstance = null;
        LumNewBattleController.Instance = null;
        LumNewBattleController.MovingWarp = [];
        Routing.ResetInstance();
        Store.Time = 0;
        Store.Steps = 0;
    }

    private const string Scratch = "a scratch collection, emptied after every use";
    private const string FreeList = "spare objects kept for reuse; any run may take them";
    private const string FixedByCode = "filled once from code alone, the same for every run";

    /// <summary>The statics the reset leaves alone on purpose (owner, field or property, why).</summary>
    internal static readonly (Type Owner, string Field, string Reason)[] Kept =
    [
        (typeof(LumGenConfig), nameof(LumGenConfig.LuaCallHost), FixedByCode),
        (typeof(LumGenConfig), nameof(LumGenConfig.ReflectionUseHost), FixedByCode),
        (typeof(LumGenConfig), nameof(LumGenConfig.HostCallLua), FixedByCode),
        (typeof(LumGenConfig), nameof(LumGenConfig.BlackList), FixedByCode),
        (typeof(Util), "typeMap", FixedByCode),
        (typeof(Util), "types", FixedByCode),
        (typeof(HitNumberTexts), "Damages", "the texts of hit numbers by value: a number reads the same in every run"),
        (typeof(HitNumberTexts), "Heals", "the texts of heal numbers by value: a number reads the same in every run"),
        (typeof(LumRefreshAttributeMagic), "RebornCount", "counts held against the units themselves in a weak table: they go with their units"),
        (typeof(Encoder), "byteList", Scratch),
        (typeof(LumEmojiText), "m_Queue", Scratch),
        (typeof(LumEmojiText), "HrefTags", Scratch),
        (typeof(HoleImage), "components", Scratch),
        (typeof(LumEngineTools), "ChildHash", Scratch),
        (typeof(PackageProtocol), nameof(PackageProtocol.PackageMsg), FreeList + " (message buffers)"),
        (typeof(PackageProtocol), nameof(PackageProtocol.PackageMaxMsg), FreeList + " (message buffers)"),
        (typeof(LumAoeBallistic), "Bursts", FreeList),
        (typeof(LumBulletEmpty), "ChildLaunch.Free", FreeList),
        (typeof(LumExpressionMgr), "OneShot.Free", FreeList),
        (typeof(LumExpressionMgr), "Delivery.Free", FreeList),
        (typeof(LumGenConfig), "built", "the binding configuration, built on first use from code alone"),
        (typeof(LumGameStart), nameof(LumGameStart.StartFailed), "wiring the program attaches around the game (the desktop's start-failure report); each subscriber removes itself"),
        (typeof(PatchFileRequest), "pending", "counts requests still running on worker threads; each takes itself off when its answer is handed over, so zeroing it would let the count go below zero"),
    ];
}
