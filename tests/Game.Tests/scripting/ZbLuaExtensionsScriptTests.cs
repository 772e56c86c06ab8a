/*
 * Runs the ZbLuaExtensions functions from Lua chunks against one living and one destroyed
 * RectTransform. Each case joins its chunk to the shared set-up text, runs both in a fresh
 * ScriptHostFixture and compares the returned string. The collection attribute keeps the class
 * from running in parallel with others that use the same static state.
 */
using Game.Tests.Core;

namespace Game.Tests.Scripting;

/// <summary>The extension functions as the scripts call them: methods of their first argument.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ZbLuaExtensionsScriptTests
{
    /// <summary>
    /// The text ends without a line break, so a case's chunk follows the last closing bracket
    /// directly. Lua accepts a name or return there, but a chunk that began with a bracket would be
    /// read as a further call.
    /// </summary>
    private const string Setup = """
        local live = GameObject('live'):AddComponent(RectTransform)
        local dead = GameObject('dead'):AddComponent(RectTransform)
        EngineObject.DestroyImmediate(dead.GameObject)
        """;

    /// <summary>
    /// A not-a-number X (0/0) is not stored and X reads 0.0, while Z still becomes 3.0.
    /// FloorToInt(-7, 2) gives -3, so -3.5 is cut towards zero. On the destroyed object SetPos,
    /// SetPosXY, SetActive and DestroyObj do nothing harmful, but AddPos and SetAnchPos raise an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("live:SetPos(0/0, 2, 3); return tostring(live.LocalPosition.X) .. ',' .. tostring(live.LocalPosition.Z)", "0.0,3.0")]
    [InlineData("live:SetScaleMultiple(2); return tostring(live.LocalScale.X) .. ',' .. tostring(live.LocalScale.Z)", "2.0,0.0")]
    [InlineData("live:SetAnchPos(5, 6); live:SetAnchoredPosXOffset(1); return tostring(live.AnchoredPosition.X)", "6.0")]
    [InlineData("live:SetSizeY(30); return tostring(live.SizeDelta.Y)", "30.0")]
    [InlineData("return tostring(live:GetActive()) .. ',' .. tostring(dead:GetActive())", "true,false")]
    [InlineData("dead:SetPos(1, 2, 3); dead:SetPosXY(1, 2); dead:SetActive(false); dead:DestroyObj(); return 'ok'", "ok")]
    [InlineData("return tostring(ZbLuaExtensions.IsNull(dead)) .. ',' .. tostring(live:IsNull())", "true,false")]
    [InlineData("return tostring(ZbLuaExtensions.FloorToInt(-7, 2))", "-3")]
    [InlineData("local ok = pcall(function() dead:AddPos(1, 2, 3) end); return tostring(ok)", "false")]
    [InlineData("local ok = pcall(function() dead:SetAnchPos(1, 2) end); return tostring(ok)", "false")]
    public void Guards_and_not_a_number_rules_hold_from_a_script(string chunk, string expected)
    {
        using var f = new ScriptHostFixture();
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Assert.Equal(expected, f.Eval(Setup + chunk));
    }
}
