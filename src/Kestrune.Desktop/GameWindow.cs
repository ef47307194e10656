using System.Diagnostics;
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
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(ReferenceWidth, ReferenceHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kestrune: the window could not be opened");
            return Commands.ExitFailure;
        }
        if (Environment.GetEnvironmentVariable("PNOMS")=="1") glDisable(0x809D); Console.WriteLine("GL "+System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01)));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause page)

        bool screenshot = options.ScreenshotPath != null;
        int errors = 0;
        var world = new World(seed: 1);
        world.onError = e =>
        {
            errors++;
            Console.Error.WriteLine($"Kestrune: {e}");
        };

        var audio = DesktopAudio.Open();

        GameBoot? boot = null;
        if (options.Demo) DemoScene.Build();
        else boot = GameBoot.Start(options);
        if (boot is null && !options.Demo)
        {
            audio.Dispose();
            Raylib.CloseWindow();
            return Commands.ExitFailure;
        }
        var auto = new AutoPlay(options);

        var font = new FontAtlas(ContentPaths.FontFile);
        var codepoints = FontAtlas.StartCodepoints(ContentPaths.Root);
        var loadWatch = Stopwatch.StartNew();
        bool fontOk = font.Load(codepoints);
        if (fontOk)
            Console.WriteLine($"Kestrune: font {Path.GetFileName(ContentPaths.FontFile)} loaded, {font.GlyphCount} glyphs in {loadWatch.ElapsedMilliseconds} ms");

        var input = new InputBridge();
        var scene = new SceneRenderer();
        scene.Init();
        var portraits = new Portraits(scene);
        var widgets = new WidgetRenderer(font, portraits);
        int appliedFps = -1;
        var frameTimes = options.ReportFrameTimes ? new List<double>(options.Frames > 0 ? options.Frames : 4096) : null;
        var frameWatch = new Stopwatch();
        int exitCode = Commands.ExitOk;

        int frame = 1;
        for (frame = 1; !Raylib.WindowShouldClose() && !Application.quitRequested; frame++)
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
            // The world's step turns these into this frame's edges before any Update.
            input.Poll();
            // A screenshot steps a fixed 1/60 s so the same scene gives the same picture.
            float dt = screenshot ? 1f / 60f : Raylib.GetFrameTime();
            world.Step(dt);
            auto.Tick();
            PROF[0]+=frameWatch.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            // Portraits asked for last frame render into their textures before the screen is drawn.
            portraits.RenderPending();
            Raylib.ClearBackground(SceneRenderer.Background);
            double t0=frameWatch.Elapsed.TotalMilliseconds; scene.Draw(); Rlgl.DrawRenderBatchActive(); if (PFIN) glFinish(); double t1=frameWatch.Elapsed.TotalMilliseconds; PROF[1]+=t1-t0;
            widgets.Draw(); Rlgl.DrawRenderBatchActive(); if (PFIN) glFinish(); PROF[2]+=frameWatch.Elapsed.TotalMilliseconds-t1;

            bool last = options.Frames > 0 && frame >= options.Frames;
            // F12 keeps a picture of the window in the working folder.
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                Rlgl.DrawRenderBatchActive();
                WriteScreenshot($"kestrune-{frame}.png");
            }
            if (last && screenshot)
            {
                Rlgl.DrawRenderBatchActive();
                if (!WriteScreenshot(options.ScreenshotPath!)) exitCode = Commands.ExitFailure;
            }
            double t2=frameWatch.Elapsed.TotalMilliseconds; Raylib.EndDrawing(); PROF[3]+=frameWatch.Elapsed.TotalMilliseconds-t2;
            font.Flush();
            frameTimes?.Add(frameWatch.Elapsed.TotalMilliseconds);
            if (last) break;
        }

        scene.DumpShapes(); Console.WriteLine($"TRIS {SceneRenderer.Triangles/frame} calls {scene.DrawCalls} meshes {scene.MeshCount}"); Console.WriteLine($"PROF step {PROF[0]/frame:F2} scene {PROF[1]/frame:F2} widgets {PROF[2]/frame:F2} end {PROF[3]/frame:F2}");
        if (frameTimes is { Count: > 0 })
        {
            frameTimes.Sort();
            Console.WriteLine($"Kestrune: {frameTimes.Count} frames, median {frameTimes[frameTimes.Count / 2]:F2} ms, " +
                              $"95th {frameTimes[(int)(frameTimes.Count * 0.95)]:F2} ms, worst {frameTimes[^1]:F2} ms");
        }

        // GPU and sound resources go before the context they live in.
        font.Dispose();
        portraits.Dispose();
        scene.Dispose();
        boot?.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        if (!fontOk || errors > 0) exitCode = Commands.ExitFailure;
        return exitCode;
    }

    static double[] PROF = new double[4]; static bool PFIN = Environment.GetEnvironmentVariable("PFIN")=="1";
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFinish();
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glDisable(uint cap);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern IntPtr glGetString(uint name);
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
