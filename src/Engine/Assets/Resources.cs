namespace Engine.Assets;

/// <summary>
/// Assets built into the program rather than shipped as patchable bundles (the build settings): the bundle file
/// "resources" in the streaming-assets folder.
/// </summary>
public static class Resources
{
    /// <summary>The file name of the built-in resources bundle inside the streaming-assets folder.</summary>
    public const string BundleFileName = "resources";

    private static AssetBundle? bundle;

    public static string BundlePath => Path.Combine(Application.StreamingAssetsPath, BundleFileName);

    public static T? Load<T>(string name)
        where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The built-in asset of that name and type, or null (the reason is logged).</summary>
    public static EngineObject? Load(string name, Type type)
    {
        var path = Path.GetFullPath(BundlePath);
        if (EngineObject.IsNull(bundle) || bundle!.FilePath != path)
        {
            bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            if (bundle is null)
            {
                Log.Error($"Built-in resources '{path}' could not be opened; '{name}' is not available.");
                return null;
            }
        }
        return bundle.LoadAsset(name, type);
    }

    /// <summary>Closes the built-in bundle (tests switch folders).</summary>
    public static void UnloadAll()
    {
        bundle?.Unload(false);
        bundle = null;
    }
}
