/*
 * Writes a small content tree of JSON tables, prefabs and silent WAV files into a temporary folder
 * and runs BundleBuilder over it. PoolFixture reads StreamingAssets, whose first read triggers the
 * build; later reads reuse the same folder. The constants are the ids in the tables below, so a
 * constant and its row must change together. Table paths leave out the Explorer/ prefix and the
 * file extension that the written files carry.
 */
using System.Text;
using ContentBuilder;
using ContentBuilder.Config;
using Engine.Assets;

namespace Game.Tests.Assets.Pools;

/// <summary>
/// The fixture bundles of the pool tests, built once per run through the content builder: effect, bullet, sound
/// and interface templates, two clips and the effect, sound and bullet tables.
/// </summary>
internal static class PoolContent
{
    public const int PlainEffect = 101;
    public const int BattleEffect = 102;
    public const int DelayedEffect = 103;
    public const int RecycleEffect = 104;
    /// <summary>
    /// Shares its prefab path with BattleEffect, so two ids lead to one template.
    /// </summary>
    public const int BattleEffectTwin = 105;
    /// <summary>
    /// Has a table row, but no prefab is written at its path, which gives a load that finds the row
    /// and not the asset.
    /// </summary>
    public const int MissingEffect = 106;
    /// <summary>
    /// Its prefab carries LumFollowMaster, which the follower test looks up on the taken effect.
    /// </summary>
    public const int ToolEffect = 107;

    public const int Music = 1;
    public const int Click = 2;
    public const int BattleHit = 3;
    /// <summary>
    /// Points to the same clip as BattleHit but with volume 0.6 in place of 1, so the two ids can
    /// be told apart by volume.
    /// </summary>
    public const int BattleHitTwin = 4;
    /// <summary>
    /// Has a row whose clip is not written, the sound counterpart of MissingEffect.
    /// </summary>
    public const int MissingClip = 5;

    public const int Arrow = 201;

    /// <summary>
    /// Also sets the length of the generated click file, so expectations based on it stay in step
    /// with the clip.
    /// </summary>
    public const float ClickLength = 0.25f;

    /// <summary>
    /// Lazy runs Build once even when tests on several threads ask together. It also keeps an
    /// exception thrown by Build and rethrows it on later reads, so one broken template fails all
    /// tests that need the content.
    /// </summary>
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The streaming-assets folder holding "Res/".</summary>
    public static string StreamingAssets => Built.Value;

    private static string Build()
    {
        // The random part of the name keeps test processes running at the same time out of each
        // other's files.
        var root = Path.Combine(Path.GetTempPath(), "pool-content-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        // GetBytes adds no byte order mark, so the files start directly with their JSON text.
        void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));
        void WriteBytes(string rel, byte[] bytes)
        {
            // Creates missing parent folders first, since File.WriteAllBytes does not make them.
            var p = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }

        // The file name without its extension selects the table when the compiler registered below
        // runs, so renaming this file breaks the lookup.
        Write("Explorer/Serializer/Config_Effect.json", """
            [
              { "UID": 101, "ID": 101, "Path": "Effect/Fx/Plain" },
              { "UID": 102, "ID": 102, "Path": "Effect/Fx/Battle", "IsDuel": true },
              { "UID": 103, "ID": 103, "Path": "Effect/Fx/Delayed" },
              { "UID": 104, "ID": 104, "Path": "Effect/Fx/Recycle" },
              { "UID": 105, "ID": 105, "Path": "Effect/Fx/Battle", "IsDuel": true },
              { "UID": 106, "ID": 106, "Path": "Effect/Fx/Missing" },
              { "UID": 107, "ID": 107, "Path": "Effect/Fx/Tools" }
            ]
            """);
        Write("Explorer/Serializer/Config_Sound.json", """
            [
              { "UID": 1, "ID": 1, "Path": "Sound/Bgm/2000/2000", "IsLoop": true, "AudioVolume": 0.8, "IsBgm": true },
              { "UID": 2, "ID": 2, "Path": "Sound/Ui/click", "AudioVolume": 0.5 },
              { "UID": 3, "ID": 3, "Path": "Sound/Battle/hit", "AudioVolume": 1, "IsDuel": true },
              { "UID": 4, "ID": 4, "Path": "Sound/Battle/hit", "AudioVolume": 0.6, "IsDuel": true },
              { "UID": 5, "ID": 5, "Path": "Sound/Ui/none", "AudioVolume": 1 }
            ]
            """);
        Write("Explorer/Serializer/Config_Bullet.json", """
            [ { "UID": 201, "BulletPath": "Bullet/Arrow" } ]
            """);

        // A plain effect: a quad renderer at order 5 with particles, a trail, a sound, a node kept out of the
        // switch and a disabled sound that must never play.
        Write("Explorer/Effect/Fx/Plain.prefab", """
            { "name": "Plain", "layer": 0,
              "components": [
                { "class": "ParticleSystem", "fields": { "main": { "startLifetime": 0.5, "duration": 1, "startSpeed": 1 }, "emission": { "rateOverTime": 20 } } },
                { "class": "ParticleSystemRenderer", "fields": { "sortingOrder": 5 } },
                { "class": "AudioSource", "fields": { "volume": 0.8, "playOnAwake": true, "loop": true, "clip": { "asset": "Explorer/Sound/Ui/click", "type": "AudioClip" } } }
              ],
              "children": [
                { "name": "Trail", "components": [ { "class": "TrailRenderer", "fields": { "sortingOrder": 2 } } ] },
                { "name": "Keep", "tag": "NotController", "components": [ { "class": "LineRenderer", "fields": { "sortingOrder": 7 } } ] },
                { "name": "Mute", "components": [ { "class": "AudioSource", "enabled": false, "fields": { "clip": { "asset": "Explorer/Sound/Ui/click", "type": "AudioClip" } } } ] }
              ] }
            """);
        Write("Explorer/Effect/Fx/Battle.prefab", """
            { "name": "Battle", "layer": 0,
              "components": [ { "class": "LineRenderer" }, { "class": "AudioSource", "fields": { "volume": 1, "playOnAwake": false } } ],
              "children": [ { "name": "Deep", "layer": 0, "components": [ { "class": "LineRenderer" } ] } ] }
            """);
        // Two nested delays of different length, 1 on Outer and 0.5 on Inner, each beside its own
        // renderer, let a test tell the parent's delay from the child's.
        Write("Explorer/Effect/Fx/Delayed.prefab", """
            { "name": "Delayed",
              "components": [ { "class": "LineRenderer" } ],
              "children": [
                { "name": "Outer", "components": [ { "class": "DelayEx", "fields": { "delayTime": 1, "initDelayTime": 1 } }, { "class": "LineRenderer" } ],
                  "children": [
                    { "name": "Inner", "components": [ { "class": "DelayEx", "fields": { "delayTime": 0.5, "initDelayTime": 0.5 } }, { "class": "LineRenderer" } ] }
                  ] }
              ] }
            """);
        // The Delay of 2 is what the recycle tests time against with runs of 1.9, 2.05 and 2.5
        // seconds; changing it means changing those.
        Write("Explorer/Effect/Fx/Recycle.prefab", """
            { "name": "Recycle", "components": [ { "class": "LumRecyclePool", "fields": { "Delay": 2 } }, { "class": "LineRenderer" } ] }
            """);
        Write("Explorer/Effect/Fx/Tools.prefab", """
            { "name": "Tools", "components": [ { "class": "LumFollowMaster" }, { "class": "LineRenderer" } ] }
            """);
        // Holds only a renderer. The bullet test still receives a LumBulletEmpty from it, so that
        // behaviour is added by the pool and not by the template.
        Write("Explorer/Bullet/Arrow.prefab", """{ "name": "Arrow", "components": [ { "class": "LineRenderer" } ] }""");
        Write("Explorer/Sound/audion.prefab", """{ "name": "audion", "components": [ { "class": "AudioSource", "fields": { "playOnAwake": true } } ] }""");
        Write("Explorer/View/Com/Obj/HaemalView.prefab", """{ "name": "HaemalView", "children": [ { "name": "Bar" } ] }""");
        // The damage number test expects the instance to be called "FlsnowTitle(Clone)", so the
        // name here is part of that check.
        Write("Explorer/View/Com/Obj/FlsnowTitle.prefab", """{ "name": "FlsnowTitle", "children": [ { "name": "DamageText" } ] }""");
        WriteBytes("Explorer/Sound/Bgm/2000/2000.wav", WavFile.Silence(1f));
        // No row of the sound table names this clip; it can only be reached by its path.
        WriteBytes("Explorer/Sound/Bgm/1000/1000.wav", WavFile.Silence(0.5f));
        WriteBytes("Explorer/Sound/Ui/click.wav", WavFile.Silence(ClickLength));
        WriteBytes("Explorer/Sound/Battle/hit.wav", WavFile.Silence(0.3f));

        var streaming = Path.Combine(root, "streaming");
        var builder = new BundleBuilder(content, streaming);
        // Must be registered before Build runs. It turns the JSON files of the Serializer folder
        // into table assets, and the ordinal sort keeps their order the same whatever order the
        // file system lists them in.
        builder.RegisterCompiler("Explorer/Serializer", dir => Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(f =>
        {
            // The result is taken as not null, so a JSON file in this folder whose name matches no
            // known table stops the build.
            var table = ConfigTableCompiler.FindTable(Path.GetFileNameWithoutExtension(f))!;
            return (table.AssetName, (SerializedAsset)ConfigTableCompiler.Compile(table, Path.GetFileName(f), File.ReadAllBytes(f), out _));
        }));
        builder.Build();
        return streaming;
    }
}
