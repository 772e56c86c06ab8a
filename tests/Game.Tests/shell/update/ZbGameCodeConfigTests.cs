/*
 * Wraps JSON texts as patch server descriptors and decodes them: broken text must end in
 * InvalidDataException, and a valid surrogate pair must survive.
 */
using Game.Core;
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>Reading the update descriptor: every way its text can be wrong is one clear error.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ZbGameCodeConfigTests
{
    [Theory]
    [InlineData("""{"Version":"0.3.18\ud800","Hotfix":true}""")]
    [InlineData("""{"Version":"0.3.18","PatchAndroidWebUrl":"http://x/\udc00p"}""")]
    [InlineData("""{"Version":"0.3.18","ApkDownPath":"\ud83d\u0041.apk"}""")]
    [InlineData("""{"Version":"0.3.18",""")]
    [InlineData("""["0.3.18"]""")]
    public void A_descriptor_whose_text_does_not_read_is_refused_as_bad_data(string json)
    {
        // The key is static state, so each test sets it before decoding.
        LumDataAes.OnInitKey(PatchServer.Key);
        Assert.Throws<InvalidDataException>(() => ZbGameCodeConfig.Decode(PatchServer.DescriptorFile(json)));
    }

    [Fact]
    public void A_whole_surrogate_pair_reads_as_its_character()
    {
        LumDataAes.OnInitKey(PatchServer.Key);
        var d = ZbGameCodeConfig.Decode(PatchServer.DescriptorFile("""{"Version":"0.3.18","PatchAndroidWebUrl":"http://x/\ud83d\ude00"}"""));
        Assert.Equal("http://x/😀", d.PatchAndroidWebUrl);
    }
}
