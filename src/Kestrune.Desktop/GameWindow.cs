using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The raylib window: feeds input and frame time to the world, then draws the scene and the widgets.</summary>
public static class GameWindow
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;
    public const string Title = "Kestrune 星穹棋域";
    const int DefaultFps = 60;

    public static int Run(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(options))
        {
            Console.Error.WriteLine("Kestrune: the window could not be opened");
            return Commands.ExitFailure;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause page)
        // Below this the top bar and the shop leave the board no room.
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);

        bool screenshot = options.ScreenshotPath != null;
        int errors = 0;
        // Every match reseeds its world when it starts (WindowMatches); boot needs no randomness.
        var world = new World(seed: 0);
        world.onError = e =>
        {
            errors++;
            Console.Error.WriteLine($"Kestrune: {e}");
        };

        Replay? playback = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                playback = ReplayCommand.LoadChecked(replayPath, ContentPaths.Root);
            }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"Kestrune: {e.Message}");
                Raylib.CloseWindow();
                return Commands.ExitNoDisplay;
            }
        }

        var audio = DesktopAudio.Open();
        var input = new InputBridge();
        var boot = GameBoot.Start(options, input.feed, playback);
        if (boot is null)
        {
            audio.Dispose();
            Raylib.CloseWindow();
            return Commands.ExitFailure;
        }
        var matches = boot.matches;
        // Until a profile's own choice is applied (the home screen), the level asked for holds.
        if (options.Quality is { } level) QualitySettings.SetQualityLevel(level);
        HomePagePreview.HookWindowMode(screenshot);
        if (options.HomePage is { } homePage) HomePagePreview.Attach(homePage);
        var auto = new AutoPlay(options);
        var clock = new FixedStepClock();

        var font = new FontAtlas(ContentPaths.FontFile);
        var codepoints = FontAtlas.StartCodepoints(ContentPaths.Root);
        var loadWatch = Stopwatch.StartNew();
        bool fontOk = font.Load(codepoints);
        if (fontOk)
            Console.WriteLine($"Kestrune: font {Path.GetFileName(ContentPaths.FontFile)} loaded, {font.GlyphCount} glyphs in {loadWatch.ElapsedMilliseconds} ms");

        var scene = new SceneRenderer();
        scene.Init();
        var portraits = new Portraits(scene);
        var weather = new WeatherRenderer();
        var icons = new RecordIcons();
        var widgets = new WidgetRenderer(font, portraits, icons);
        int appliedFps = -1;
        var frameTimes = options.ReportFrameTimes ? new List<double>(options.Frames > 0 ? options.Frames : 4096) : null;
        var frameWatch = new Stopwatch();
        int exitCode = Commands.ExitOk;
        using var signals = new QuitSignals();

        for (int frame = 1; !Raylib.WindowShouldClose() && !Application.quitRequested && !signals.Raised; frame++)
        {
            int fps = Time.targetFrameRate > 0 ? Time.targetFrameRate : DefaultFps;
            // Screenshots do not wait for the frame clock (their steps are fixed, not real time),
            // and a frame-time report measures the work, not the wait.
            if (screenshot || options.ReportFrameTimes) fps = 0;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }

            frameWatch.Restart();
            // Input is read once per drawn frame; the first step that runs turns it into edges, so a
            // press reaches exactly one step however many steps this frame runs (none, one or a few).
            // A replay brings its own input instead.
            if (!matches.IsPlayback) input.Poll();
            // The simulation always steps 1/60 s; real time only decides how many steps are due.
            // A screenshot runs one step a frame so the same scene gives the same picture.
            int steps = screenshot ? 1 : clock.Advance(Raylib.GetFrameTime());
            for (int s = 0; s < steps; s++)
            {
                matches.BeforeStep();
                world.Step(MatchHarness.Frame);
                matches.AfterStep();
                auto.Tick();
            }

            Raylib.BeginDrawing();
            // Portraits asked for last frame render into their textures before the screen is drawn.
            portraits.RenderPending();
            icons.RenderPending();
            Raylib.ClearBackground(SceneRenderer.Background);
            // Read every frame, so a change on the settings page shows at once.
            var quality = RenderQuality.For(QualitySettings.GetQualityLevel());
            scene.quality = quality;
            weather.quality = quality;
            scene.Draw();
            weather.Draw();
            widgets.Draw();

            bool last = options.Frames > 0 && frame >= options.Frames;
            // F12 needs nothing of ours: raylib itself writes screenshotNNN.png into the working folder.
            if (last && screenshot)
            {
                Rlgl.DrawRenderBatchActive();
                if (!WriteScreenshot(options.ScreenshotPath!)) exitCode = Commands.ExitFailure;
            }
            Raylib.EndDrawing();
            font.Flush();
            frameTimes?.Add(frameWatch.Elapsed.TotalMilliseconds);
            if (last) break;
        }

        if (frameTimes is not null)
        {
            Console.WriteLine(FrameTimeReport(frameTimes));
            Console.WriteLine($"Kestrune: quality {scene.quality.name}, last frame {scene.DrawCalls} draw calls, " +
                              $"{scene.DrawnTriangles} triangles, {weather.DrawnParticles} weather particles, {scene.DrawnShadows} shadows");
        }
        if (signals.Raised) Console.WriteLine($"Kestrune: {signals.Name} received, closing");
        // A match still being played when the window closes leaves its replay too.
        matches.FinishRecording();

        // GPU and sound resources go before the context they live in; the window goes first so the
        // player sees the game close at once, while the uploads and the server still get their moment.
        font.Dispose();
        portraits.Dispose();
        icons.Dispose();
        scene.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        Close(world, boot);
        if (!fontOk || errors > 0) exitCode = Commands.ExitFailure;
        return exitCode;
    }

    /// <summary>How long a closing game lets an upload in flight finish before keeping it for the next start.</summary>
    public static readonly TimeSpan UploadGrace = TimeSpan.FromMilliseconds(500);

    /// <summary>Lets the uploads settle with the fight frozen, then stops the local server.</summary>
    static void Close(World world, GameBoot boot)
    {
        var watch = Stopwatch.StartNew();
        Time.timeScale = 0f;
        var uploads = GameBoot.SettleUploads(HttpRequest.Existing, () =>
        {
            Thread.Sleep(5);
            world.Step(MatchHarness.Frame);
        }, () => watch.Elapsed >= UploadGrace);
        if (uploads == GameBoot.UploadsAtExit.Kept)
            Console.WriteLine("Kestrune: the server has not confirmed the last profile; it is kept and sent at the next start");
        boot.Dispose();
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP end the game the way closing the window does.</summary>
    sealed class QuitSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> registrations = new(3);
        volatile string? name;

        public QuitSignals()
        {
            if (OperatingSystem.IsWindows()) return;
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // The main loop sees the flag within a frame and closes everything in order.
                    ctx.Cancel = true;
                    name ??= ctx.Signal.ToString();
                }));
            }
        }

        public bool Raised => name is not null;
        public string Name => name ?? "";

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    /// <summary>
    /// Opens the window. Multisampling is wanted unless turned off, but a software renderer goes
    /// without it (it nearly doubles the frame there) unless --msaa insists. Which renderer the
    /// system gives is only known with a window, and raylib only takes multisampling before one:
    /// a hidden window asks first, and is opened again with multisampling on real hardware.
    /// </summary>
    static bool OpenWindow(DesktopOptions options)
    {
        bool probe = options.Msaa && !options.ForceMsaa;
        var flags = ConfigFlags.ResizableWindow;
        if (options.ForceMsaa) flags |= ConfigFlags.Msaa4xHint;
        if (probe) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady() || !probe) return Raylib.IsWindowReady();
        string? renderer = GlRenderer.Name();
        if (GlRenderer.IsSoftware(renderer))
        {
            Console.WriteLine($"Kestrune: {renderer} draws in software; multisampling is off (--msaa turns it on)");
        }
        else
        {
            Raylib.CloseWindow();
            // raylib adds these to the flags it already holds.
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(options.Width, options.Height, Title);
            if (!Raylib.IsWindowReady()) return false;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>The first frames build the stage, its meshes and JIT the code; they are reported apart.</summary>
    public const int WarmUpFrames = 10;

    /// <summary>Median, 95th percentile and worst of the frames after the warm-up, and the worst warm-up frame.</summary>
    public static string FrameTimeReport(List<double> frameTimes)
    {
        int warm = Math.Min(WarmUpFrames, frameTimes.Count);
        double warmWorst = 0;
        for (int i = 0; i < warm; i++) warmWorst = Math.Max(warmWorst, frameTimes[i]);
        var steady = frameTimes.GetRange(warm, frameTimes.Count - warm);
        if (steady.Count == 0) return $"Kestrune: {warm} frames, all warm-up, worst {warmWorst:F2} ms";
        steady.Sort();
        return $"Kestrune: {steady.Count} frames after {warm} warm-up frames, median {steady[steady.Count / 2]:F2} ms, " +
               $"95th {steady[(int)(steady.Count * 0.95)]:F2} ms, worst {steady[^1]:F2} ms (warm-up worst {warmWorst:F2} ms)";
    }

    static bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"Kestrune: screenshot written to {full}");
        else Console.Error.WriteLine($"Kestrune: could not write the screenshot to {full}");
        return ok;
    }
}
