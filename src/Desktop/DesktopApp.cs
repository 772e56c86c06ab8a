using Desktop.Rendering;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The desktop program: one engine host stepped once per window frame, drawn through Raylib.</summary>
public sealed class DesktopApp(DesktopOptions options)
{
    public const string Title = "Morvel";

    public int Run()
    {
        if (!options.Headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display found. Run under a virtual display: xvfb-run -a dotnet run --project src/Desktop (or pass --headless).");
            return 2;
        }
        Directory.CreateDirectory(options.DataFolder);
        var repo = RepositoryRoot();
        var streaming = options.StreamingAssetsFolder ?? Path.Combine(repo ?? AppContext.BaseDirectory, "build", "StreamingAssets");
        Directory.CreateDirectory(streaming);
        Log.Written += WriteToConsole;
        if (!BuildContent(options.ContentFolder ?? (repo is null ? null : Path.Combine(repo, "content")), streaming))
        {
            return 4;
        }
        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options.DataFolder,
            StreamingAssetsPath = streaming,
            // Unattended runs step a fixed 1/60 s so screenshots and logs repeat exactly.
            FixedDeltaTime = options.Frames > 0 ? 1f / 60f : null,
        });
        Screen.SetResolution(options.Width, options.Height);
        // Labels measure text with and without a window, so the Latin fallback is there either way.
        FontFallbacks.Register(repo);
        return options.Headless ? RunHeadless(host) : RunWindow(host);
    }

    /// <summary>Packs the sample content into bundles when they are missing or older than their sources.</summary>
    private static bool BuildContent(string? contentDir, string streaming)
    {
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            Log.Warning($"No content folder found{(contentDir is null ? string.Empty : $" at '{contentDir}'")}; using the bundles already in '{streaming}'.");
            return true;
        }
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var result = ContentBuilder.BundleBuilder.BuildIfStale(contentDir, streaming);
            if (result.Built)
            {
                Log.Info($"Content built: {result.Bundles.Count} bundles into '{streaming}' in {watch.ElapsedMilliseconds} ms.");
            }
            foreach (var w in result.Warnings)
            {
                Log.Warning("Content: " + w);
            }
            return true;
        }
        catch (ContentBuilder.ContentBuildException e)
        {
            Console.Error.WriteLine($"The sample content could not be built: {e.Message}");
            return false;
        }
    }

    private int RunHeadless(EngineHost host)
    {
        var boot = new GameBoot();
        if (options.Scene is null && !boot.Boot())
        {
            return 5;
        }
        var frames = options.Frames > 0 ? options.Frames : 1;
        for (var i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.Step();
            boot.AfterFrame();
        }
        return 0;
    }

    private int RunWindow(EngineHost host)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no OpenGL?).");
            return 3;
        }
        if (!options.SizeGiven)
        {
            var (w, h) = DesktopOptions.FitToDisplay(Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            if (w != options.Width || h != options.Height)
            {
                Raylib.SetWindowSize(w, h);
                Screen.SetResolution(w, h);
            }
        }
        // Escape is the back key; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(host.TargetFrameRate);
        using var backend = new RaylibRenderBackend();
        backend.MakeCurrent();
        // Sound must be up before the root object wakes: its last start-up step plays the launch music.
        using var audio = Desktop.Audio.RaylibAudioBackend.Open();
        Engine.Audio.AudioSystem.Backend = audio;
        var boot = new GameBoot();
        if (options.Scene is null && !boot.Boot())
        {
            Raylib.CloseWindow();
            return 5;
        }
        var placeholder = new PlaceholderScene(Title);
        var drawList = new Engine.Rendering.DrawList();
        host.Render = () =>
        {
            // Until a canvas stands (the root object's view tree), the placeholder keeps the window alive.
            if (Engine.UI.UISystem.AllCanvases.Count == 0)
            {
                placeholder.Draw(backend);
                return;
            }
            Engine.UI.UISystem.BuildDrawList(drawList);
            backend.DrawInterface(drawList, PlaceholderScene.Background);
            backend.EndFrame();
        };
        if (options.Scene is "gallery" or "gallery-effect")
        {
            host.Render = new Gallery.GalleryScene(backend, selfClick: options.Frames > 0, throughImageEffect: options.Scene == "gallery-effect").Render;
        }
        var frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                if (Raylib.GetFPS() > 0 && host.TargetFrameRate != Raylib.GetFPS())
                {
                    Raylib.SetTargetFPS(host.TargetFrameRate);
                }
                Screen.SetResolution(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                var focused = Raylib.IsWindowFocused();
                if (focused != host.HasFocus)
                {
                    host.SetFocus(focused);
                }
                RaylibInput.Poll(host.Input, Screen.Height);
                foreach (var tap in options.Taps)
                {
                    if (frame + 1 == tap.Frame || frame == tap.Frame)
                    {
                        host.Input.SetPointer(new System.Numerics.Vector2(tap.X, Screen.Height - tap.Y), frame + 1 == tap.Frame);
                    }
                }
                Raylib.BeginDrawing();
                host.Step();
                Engine.Audio.AudioSystem.Update();
                boot.AfterFrame();
                frame++;
                if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
                {
                    SaveScreenshot(shot);
                }
                Raylib.EndDrawing();
                if (options.Frames > 0 && frame >= options.Frames)
                {
                    break;
                }
            }
        }
        finally
        {
            host.RequestQuit();
            // Back to the silent backend before the device goes away with the window.
            Engine.Audio.AudioSystem.Backend = new Engine.Audio.NullAudioBackend();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Raylib batches draws until the end of the frame; flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Screenshot could not be written to '{full}'.");
            }
            else
            {
                Log.Info($"Screenshot saved to '{full}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void WriteToConsole(LogLevel level, string text)
    {
        var w = level is LogLevel.Error or LogLevel.Exception ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {text}");
    }

    /// <summary>The checkout this program was built from (the folder holding ClientCore.slnx), if any.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "ClientCore.slnx")))
            {
                return d.FullName;
            }
        }
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "ClientCore.slnx")))
            {
                return d.FullName;
            }
        }
        return null;
    }
}
