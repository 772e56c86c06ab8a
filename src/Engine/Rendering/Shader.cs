namespace Engine.Rendering;

/// <summary>
/// A shader known by name. The backend registers the ones it can draw (the interface's default and grey ones
/// always exist); <see cref="Find"/> answers null for any other name, so effects can fall back to a plain copy.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    static Shader()
    {
        Register("UI/Default");
        Register("UI/Grey");
    }

    private Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Register(string name)
    {
        if (!Known.TryGetValue(name, out var s))
        {
            s = new Shader(name);
            Known[name] = s;
        }
        return s;
    }
}
