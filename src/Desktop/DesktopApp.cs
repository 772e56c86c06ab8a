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
            return ExitCodes.Failure;
        }
        var repo = RepositoryRoot();
        var streaming = options.StreamingAssetsFolder ?? Path.Combine(repo ?? AppContext.BaseDirectory, "build", "StreamingAssets");
        if (WritableFolder.Check(options.DataFolder, "data (--data)") is { } dataProblem)
        {
            Console.Error.WriteLine(dataProblem);
            return ExitCodes.BadFolder;
        }
        if (WritableFolder.Check(streaming, "streaming-assets (--streaming-assets)") is { } streamingProblem)
        {
            Console.Error.WriteLine(streamingProblem);
            return ExitCodes.BadFolder;
        }
        Log.Written += new ConsoleLog(options.Verbose, Console.Out, Console.Error).Write;
        ScriptLimits.Apply();
        if (!BuildContent(options.ContentFolder ?? (repo is null ? null : Path.Combine(repo, "content")), streaming))
        {
            return ExitCodes.NoContent;
        }
        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options.DataFolder,
            StreamingAssetsPath = streaming,
            // Unattended runs step a fixed 1/60 s so screenshots and logs repeat exactly.
            FixedDeltaTime = options.Frames > 0 ? 1f / 60f : null,
        });
        Screen.SetResolution(options.Width, options.Height);
        if (options.Agreed)
        {
            Prefs.SetInt(Game.Shell.LumGameStart.AgreementKey, 1);
            Prefs.Save();
        }
        // The launch flow's update check asks the sample patch server on this machine (see README).
        using var patchServer = options.BootsGame ? LocalPatchServer.Start(options.ContentFolder ?? (repo is null ? null : Path.Combine(repo, "content"))) : null;
        // What the phone's host activity answers on this desktop (a login that succeeds, a payment that fails).
        HostActivity.LoadSettings(Path.Combine(Application.PersistentDataPath, "host-activity.json"));
        // Only a person at the window gets pages in the browser; unattended runs check them the same way and log them.
        bool personAtWindow = !options.Headless && options.Frames == 0;
        Application.UrlOpened += url => SystemBrowser.Open(url, personAtWindow);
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
                Log.Info($"Content built ({result.Reason}): {result.Summary} into '{streaming}' in {watch.ElapsedMilliseconds} ms.");
            }
            foreach (var w in result.Warnings)
            {
                Log.Warning("Content: " + w);
            }
            return true;
        }
        catch (Exception e) when (e is ContentBuilder.ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The sample content could not be built: {e.Message}");
            return false;
        }
    }

    private int RunHeadless(EngineHost host)
    {
        using var boot = new GameBoot { StartModule = options.SceneModule, StartArgument = options.SceneArgument };
        if (options.BootsGame && !boot.Boot())
        {
            return boot.RootMissing ? ExitCodes.NoContent : ExitCodes.ScriptsFailed;
        }
        // Without a window only scripted taps and drags (and a scene's own move) reach the pointer.
        var scripted = ScriptedInput.From(options);
        var demo = Scenes.DemoScene.Create(options.Scene, options.Frames > 0);
        var frame = 0;
        host.PollInput = () =>
        {
            demo?.Poll(scripted, frame + 1);
            scripted.Apply(host.Input, frame + 1, Screen.Height);
        };
        var frames = options.Frames > 0 ? options.Frames : 1;
        for (; frame < frames && !host.QuitRequested; frame++)
        {
            host.Step();
            WaitForUpdateCheck();
            if (boot.StartFailed)
            {
                return ExitCodes.ScriptsFailed;
            }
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
            return ExitCodes.Failure;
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
        using var boot = new GameBoot { StartModule = options.SceneModule, StartArgument = options.SceneArgument };
        if (options.BootsGame && !boot.Boot())
        {
            Raylib.CloseWindow();
            return boot.RootMissing ? ExitCodes.NoContent : ExitCodes.ScriptsFailed;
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
            if (boot.ScriptError is { } error)
            {
                // The window stays open on the reason, so the person is not left with a frozen launch view.
                Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 120, new Raylib_cs.Color(0, 0, 0, 220));
                Raylib.DrawText("The game scripts could not start.", 16, 16, 24, Raylib_cs.Color.White);
                string firstLine = error.Split('\n')[0];
                Raylib.DrawText(firstLine.Length > 120 ? firstLine[..120] : firstLine, 16, 56, 16, Raylib_cs.Color.LightGray);
                Raylib.DrawText("See the log for the traceback. Close the window to quit.", 16, 88, 16, Raylib_cs.Color.LightGray);
            }
        };
        if (options.Scene is "gallery" or "gallery-effect")
        {
            host.Render = new Gallery.GalleryScene(backend, selfClick: options.Frames > 0, throughImageEffect: options.Scene == "gallery-effect").Render;
        }
        var frame = 0;
        var screenshotFailed = false;
        var scripted = ScriptedInput.From(options);
        var demo = Scenes.DemoScene.Create(options.Scene, options.Frames > 0);
        host.PollInput = () =>
        {
            Screen.SetResolution(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var focused = Raylib.IsWindowFocused();
            if (focused != host.HasFocus)
            {
                host.SetFocus(focused);
            }
            demo?.Poll(scripted, frame + 1);
            // A scripted drag holds the pointer: the window's own, released mouse would end it every frame.
            if (!scripted.Holds(frame + 1))
            {
                RaylibInput.Poll(host.Input, Screen.Height);
            }
            scripted.Apply(host.Input, frame + 1, Screen.Height);
        };
        host.FrameEnded += () =>
        {
            frame++;
            if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
            {
                screenshotFailed = !SaveScreenshot(shot);
            }
        };
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                if (Raylib.GetFPS() > 0 && host.TargetFrameRate != Raylib.GetFPS())
                {
                    Raylib.SetTargetFPS(host.TargetFrameRate);
                }
                // Raylib's frame brackets the host's: the window paces and presents what the drawing phase drew.
                Raylib.BeginDrawing();
                host.Step();
                Raylib.EndDrawing();
                if (options.Frames > 0)
                {
                    WaitForUpdateCheck();
                }
                // An unattended run stops at a failed start; an interactive one keeps the window and its log up.
                if (boot.StartFailed && options.Frames > 0)
                {
                    break;
                }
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
        if (boot.StartFailed && options.Frames > 0)
        {
            return ExitCodes.ScriptsFailed;
        }
        if (options.ScreenshotPath is not null && (screenshotFailed || frame < options.ScreenshotFrame))
        {
            Console.Error.WriteLine(screenshotFailed
                ? $"The screenshot could not be written to '{options.ScreenshotPath}'."
                : $"No screenshot: the window closed after {frame} frames, before frame {options.ScreenshotFrame}.");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Ok;
    }

    // An unattended run is counted in frames: the update check's requests (answered by the local patch server)
    // finish between two frames, so a frame number always shows the same stage of the launch.
    private static void WaitForUpdateCheck()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Game.Shell.Update.LumUpResController.PendingRequests > 0 && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
        }
    }

    private static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
        // Raylib batches draws until the end of the frame; flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Screenshot could not be written to '{full}'.");
                return false;
            }
            Log.Info($"Screenshot saved to '{full}'.");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
