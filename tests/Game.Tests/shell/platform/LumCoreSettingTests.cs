/*
 * Checks the static LumCoreSetting store: its starting values, how stored text becomes a switch,
 * and when a written value takes effect. The tests write through the setters and read back through
 * the typed properties or the GetPlayer getters. Because the settings are static while xUnit
 * builds a new test object for each case, a HostFixture is created and disposed around every one.
 */
using Engine;
using Game.Shell.Platform;

namespace Game.Tests.Shell.Platform;

public sealed class LumCoreSettingTests : IDisposable
{
    private readonly HostFixture host = new(prefs: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void FreshInstallReadsEverythingOn()
    {
        LumCoreSetting.OnActiveString(false);
        Assert.True(LumCoreSetting.EnableBgm);
        Assert.True(LumCoreSetting.EnableAudio);
        Assert.True(LumCoreSetting.EnableCameraShake);
        Assert.True(LumCoreSetting.EnablePhoneVibration);
        Assert.Equal(1f, LumCoreSetting.AudioValue);
        Assert.Equal(1f, LumCoreSetting.BgmValue);
        Assert.Equal(2, LumCoreSetting.QualityLevel);
    }

    /// <summary>
    /// The match is a case-sensitive search for "on" anywhere in the text, so "none" counts as on
    /// (n-on-e) while "ON" does not. Empty text also reads as on.
    /// </summary>
    [Theory]
    [InlineData("off", false)]
    [InlineData("ON", false)]
    [InlineData("none", true)]
    [InlineData("on", true)]
    [InlineData("", true)]
    public void SwitchIsOnWhenItsTextContainsOn(string stored, bool on)
    {
        LumCoreSetting.SetCoreString("GameBgmOn", stored);
        Assert.Equal(on, LumCoreSetting.EnableBgm);
    }

    [Fact]
    public void CoreSettersApplyAtOncePlayerSettersOnlyStore()
    {
        LumCoreSetting.OnActiveString(false);
        // A player setter changes only the stored value, so BgmValue stays at 1 while
        // GetPlayerFloat already returns 0.5. The core setter below changes the live property in
        // the same call.
        LumCoreSetting.SetPlayerFloat("BgmSetting", 0.5f);
        Assert.Equal(1f, LumCoreSetting.BgmValue);
        Assert.Equal(0.5f, LumCoreSetting.GetPlayerFloat("BgmSetting"));
        LumCoreSetting.SetCoreFloat("BgmSetting", 0.25f);
        Assert.Equal(0.25f, LumCoreSetting.BgmValue);
        LumCoreSetting.SetCoreInt("QualitySetting", 1);
        Assert.Equal(1, LumCoreSetting.QualityLevel);
        LumCoreSetting.OnDeleteValue("QualitySetting");
        // With the key deleted, the getter returns the caller's fallback, or 0 when none is given.
        Assert.Equal(0, LumCoreSetting.GetPlayerInt("QualitySetting"));
        Assert.Equal(9, LumCoreSetting.GetPlayerInt("QualitySetting", 9));
        Assert.Equal("", LumCoreSetting.GetPlayerString("MorvelAgreementState"));
    }

    [Fact]
    public void ResourceAndBasicSkillIdsAreTheRootBehavioursOnes()
    {
        Assert.Equal(100300, LumCoreSetting.ResId);
        Assert.Equal(30002, LumCoreSetting.SkillBasic);
    }

    [Theory]
    [InlineData("ShakeSetting", "off", false)]
    [InlineData("ShakeSetting", "turn on", true)]
    [InlineData("VibrationSetting", "Off", false)]
    [InlineData("VibrationSetting", "", true)]
    [InlineData("GameAudioOn", "no", false)]
    public void EverySwitchFollowsTheSameRule(string key, string stored, bool on)
    {
        LumCoreSetting.SetCoreString(key, stored);
        // The last arm serves "GameAudioOn". A new key in the data needs its own arm, or it would
        // be compared with EnableAudio.
        var actual = key switch
        {
            "ShakeSetting" => LumCoreSetting.EnableCameraShake,
            "VibrationSetting" => LumCoreSetting.EnablePhoneVibration,
            _ => LumCoreSetting.EnableAudio,
        };
        Assert.Equal(on, actual);
    }
}
