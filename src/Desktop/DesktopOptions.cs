namespace Desktop;

/// <summary>Command-line options of the desktop program; tests and CI use them to run unattended.</summary>
public sealed class DesktopOptions
{
    /// <summary>Run this many frames, then quit; 0 (the option left out) runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>Also show the log's verbose lines (those repeated per item or per frame) on the console.</summary>
    public bool Verbose { get; set; }

    /// <summary>Save the window to this PNG after <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; } = 1;

    /// <summary>Scripted taps for unattended runs: window position (pixels from the top left) and the frame of the press.</summary>
    public List<(float X, float Y, int Frame)> Taps { get; } = [];

    /// <summary>
    /// Scripted drags for unattended runs: press at the first window position in the given frame, move in a
    /// straight line to the second over <see cref="DragFrames"/> frames, and release in the frame after.
    /// </summary>
    public List<(float X0, float Y0, float X1, float Y1, int Frame)> Drags { get; } = [];

    public const int DragFrames = ScriptedInput.DragFrames;

    /// <summary>Where preferences and persistent data go; never the user's home in tests.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ClientCore");

    /// <summary>The sample content in source form; defaults to the repository's "content" folder.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Where the built bundles go (the streaming-assets folder).</summary>
    public string? StreamingAssetsFolder { get; set; }

    /// <summary>Window size; the 1080 x 1920 portrait canvas is scaled to fit.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>True when --size chose the window size; otherwise it may shrink to fit a small display.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>
    /// The default portrait window for a display of the given height: 540 x 960 when it fits with room for the
    /// title bar and task bar, else the largest 9:16 window that does (never below 270 x 480).
    /// </summary>
    public static (int Width, int Height) FitToDisplay(int displayHeight)
    {
        const int room = 64;
        if (displayHeight <= 0 || displayHeight - room >= 960)
        {
            return (540, 960);
        }
        var h = Math.Max(480, (displayHeight - room) / 16 * 16);
        return (h * 9 / 16, h);
    }

    /// <summary>Run the frame loop without a window (no drawing, no sound).</summary>
    public bool Headless { get; set; }

    /// <summary>Start as a returning player who accepted the user agreement before (unattended runs past the agreement).</summary>
    public bool Agreed { get; set; }

    /// <summary>Named scene to show instead of the game (for example "gallery").</summary>
    public string? Scene { get; set; }

    /// <summary>The scenes <c>--scene</c> knows.</summary>
    public static readonly IReadOnlyList<string> Scenes = ["gallery", "gallery-effect", "lists", "klotski", "tiles", "draw", "skins", "battle"];

    /// <summary>Whether the run starts the game: the game itself, or a scene that plays a sample script in it.</summary>
    public bool BootsGame => Scene is not ("gallery" or "gallery-effect");

    /// <summary>The sample script module a scene starts once the game is up, or nothing.</summary>
    public string? SceneModule => Scene switch
    {
        "skins" => "SkinShowcase",
        "battle" => "BattleScene",
        "lists" or "klotski" or "tiles" or "draw" => "ViewScene",
        _ => null,
    };

    /// <summary>What the scene's module is started with: the view a mini-game scene opens.</summary>
    public int? SceneArgument => Desktop.Scenes.DemoScene.Create(Scene, false)?.ViewId;

    /// <summary>Smallest and largest window side accepted by --size.</summary>
    public const int MinSide = 64;
    public const int MaxSide = 4096;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                // "--screenshot --frames 5" must not take "--frames" as the file and then trip over "5".
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException($"Option {a} needs a value.");
                }
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"Option {a} needs a value, not the option {args[i + 1]}.");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--frames":
                    o.Frames = ParseInt(Next(), a);
                    if (o.Frames < 1)
                    {
                        throw new ArgumentException("Option --frames takes 1 or more; leave it out to run until the window closes.");
                    }
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = NonEmpty(Next(), a);
                    break;
                case "--screenshot-frame":
                    o.ScreenshotFrame = ParseInt(Next(), a);
                    break;
                case "--data":
                    o.DataFolder = NonEmpty(Next(), a);
                    break;
                case "--content":
                    o.ContentFolder = Next();
                    break;
                case "--streaming-assets":
                    o.StreamingAssetsFolder = NonEmpty(Next(), a);
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960.");
                    }
                    o.Width = ParseInt(parts[0], a);
                    o.Height = ParseInt(parts[1], a);
                    if (o.Width is < MinSide or > MaxSide || o.Height is < MinSide or > MaxSide)
                    {
                        throw new ArgumentException($"--size {o.Width}x{o.Height} is out of range: each side must lie between {MinSide} and {MaxSide}.");
                    }
                    o.SizeGiven = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--agreed":
                    o.Agreed = true;
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (!Scenes.Contains(o.Scene))
                    {
                        throw new ArgumentException($"Unknown scene '{o.Scene}'. Known scenes: {string.Join(", ", Scenes)}.");
                    }
                    break;
                case "--gallery":
                    o.Scene = "gallery";
                    break;
                case "--tap":
                    o.Taps.Add(ParseTap(Next(), a));
                    break;
                case "--drag":
                    o.Drags.Add(ParseDrag(Next(), a));
                    break;
                case "--help" or "-h":
                    throw new HelpRequestedException();
                default:
                    throw new ArgumentException($"Unknown option {a}. Try --help.");
            }
        }
        if (o.ScreenshotPath is not null && o.Headless)
        {
            throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless.");
        }
        if (o.ScreenshotPath is not null && o.ScreenshotFrame < 1)
        {
            throw new ArgumentException("--screenshot-frame counts from 1 (the first frame drawn).");
        }
        if (o.ScreenshotPath is not null && o.Frames > 0 && o.ScreenshotFrame > o.Frames)
        {
            throw new ArgumentException("--screenshot-frame lies after the last frame given by --frames.");
        }
        return o;
    }

    private static string NonEmpty(string s, string option) =>
        s.Trim().Length > 0 ? s : throw new ArgumentException($"Option {option} needs a non-empty value.");

    private static (float X, float Y, int Frame) ParseTap(string s, string option)
    {
        var at = s.Split('@');
        var xy = at[0].Split(',');
        if (at.Length != 2 || xy.Length != 2
            || !float.TryParse(xy[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var y))
        {
            throw new ArgumentException($"{option} takes X,Y@FRAME, for example 270,480@120.");
        }
        return (x, y, ParseInt(at[1], option));
    }

    private static (float X0, float Y0, float X1, float Y1, int Frame) ParseDrag(string s, string option)
    {
        var ends = s.Split('>');
        if (ends.Length != 2 || !ends[0].Contains(',', StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} takes X0,Y0>X1,Y1@FRAME, for example 270,480>270,580@120.");
        }
        try
        {
            var to = ParseTap(ends[1], option);
            var from = ParseTap(ends[0] + "@0", option);
            return (from.X, from.Y, to.X, to.Y, to.Frame);
        }
        catch (ArgumentException)
        {
            throw new ArgumentException($"{option} takes X0,Y0>X1,Y1@FRAME, for example 270,480>270,580@120.");
        }
    }

    private static int ParseInt(string s, string option) =>
        int.TryParse(s, out var v) && v >= 0 ? v : throw new ArgumentException($"Option {option} takes a whole number, not '{s}'.");

    public const string Usage = """
        Usage: Desktop [options]
          --frames N             run N frames (1 or more), then quit; without it the game runs until
                                 the window closes
          --screenshot FILE      save the window as a PNG ...
          --screenshot-frame N   ... after frame N (default 1)
          --data DIR             preferences and persistent data folder
          --content DIR          sample content in source form (default: the repository's content/)
          --streaming-assets DIR where built bundles go (default: build/StreamingAssets in the repository)
          --size WxH             window size (default 540x960; each side 64 to 4096)
          --headless             no window, no sound, no pacing: run the frame loop only
          --agreed               start as a player who accepted the user agreement before (stored in --data)
          --gallery              show the interface toolkit gallery (same as --scene gallery)
          --scene NAME           gallery, or gallery-effect (the gallery drawn through a camera image effect),
                                 lists (the recycling lists), klotski, tiles or draw (the mini-games),
                                 or skins (unit models lent, re-skinned and returned by a sample script),
                                 or battle (the sample battle, one duel after another)
          --verbose              also show the log lines repeated per item or per frame (host calls,
                                 glyph atlases, skill casts, obstacles)
          --tap X,Y@N            press the pointer at window pixel (X, Y) in frame N and release it in the next
          --drag X0,Y0>X1,Y1@N   press at (X0, Y0) in frame N, move to (X1, Y1) over 16 frames, then release
          --help                 this text
        Exit codes: 0 ok, 1 other failure, 2 bad option, 3 data or streaming-assets folder not writable,
          4 content not built or root object missing, 5 a start module of the scripts missing, 6 screenshot not written.
        """;
}

public sealed class HelpRequestedException : Exception
{
}
