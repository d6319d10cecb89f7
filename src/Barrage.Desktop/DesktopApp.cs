using System.Diagnostics;
using Barrage.Desktop.Audio;
using Barrage.Desktop.Input;
using Barrage.Desktop.Launch;
using Barrage.Desktop.Platform;
using Barrage.Desktop.Rendering;
using Barrage.Desktop.Text;
using Barrage.Desktop.Timing;
using Barrage.Engine.Audio;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Menus;
using Barrage.Net.Hosting;
using Raylib_cs;

namespace Barrage.Desktop;

/// <summary>
/// The game in a window: opens it, then each frame reads input, steps the game, draws the world
/// and the UI, and saves any screenshots the frame asked for.
/// </summary>
internal sealed class DesktopApp(LaunchOptions options)
{
    private const int FramesPerSecond = 60;

    // A stalled frame (window dragged, machine busy) must not become one giant step.
    private const float LongestStep = 0.1f;

    public int Run()
    {
        IGameLog log = options.Log ? new ConsoleLog() : new SilentLog();
        string prefsPath = PreferenceStore.DefaultPath(options.Profile);
        var prefs = PreferenceStore.Open(prefsPath, log);
        // The key file is made only when this window first hosts a server.
        var hostKey = new Lazy<ServerIdentity>(() => ServerChoice.HostIdentity(prefsPath, log));
        ServerLocator.HostIdentity = () => hostKey.Value;
        var fonts = FontChain.Load(FontLocator.FindChain());
        if (fonts.Faces.Count == 0) Console.Error.WriteLine("Barrage: no usable font found (install fonts-dejavu-core); text will be boxes.");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it cost more than half the frame rate under software OpenGL and
        // changes little, since only the edges of rounded panels would gain from it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowSize(prefs);
        Raylib.InitWindow(width, height, "Barrage");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Barrage: the window could not be opened (no OpenGL 3.3 on this display?).");
            return 2;
        }
        Raylib.SetWindowMinSize(LaunchOptions.MinimumWindowWidth, LaunchOptions.MinimumWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop keeps its own time (FramePacer): the library's wait loses every late wake-up.
        Raylib.SetTargetFPS(0);
        var audio = OpenAudio(log);
        var device = new DesktopDevice(log, options.Game.Offline);
        var renderer = new FrameRenderer(fonts);
        var services = new GameServices
        {
            Log = log, Prefs = prefs, Device = device, Audio = (IAudioOutput?)audio ?? new SilentAudio(), TextMeasure = renderer.TextMeasure,
        };

        if (GlfwMouseButtons.Start() is { } why) log.Write($"Mouse buttons are read once a frame ({why}); a click within one frame is lost");
        if (GlfwGamepad.Begin() is { } whyNot) log.Write($"Gamepad buttons are read once a frame ({whyNot}); a press within one frame is lost");
        var input = new RaylibInput();
        try
        {
            using var server = ServerChoice.Locate(options.Game, log);
            // Closing the game says goodbye to the server as the window closes, so the other player
            // sees the departure at once, not after the timeout; a server hosted here stops after.
            using var game = BarrageGame.Create(services, options.Game, settings: server.Settings);
            ServerChoice.Label(game, server, options.Game);
            device.ServerCheck = Barrage.Game.Services.ServerReachability.For(game.Context);
            if (!game.Context.Scenes.IsRegistered(options.Game.FirstScene))
                Console.Error.WriteLine($"Barrage: there is no scene \"{options.Game.FirstScene}\"; opening the lobby.");
            var memory = options.Log ? new MemoryReport(log, () => $"{renderer.Holdings()}, {audio?.LoadedClips ?? 0} sound clips") : null;
            return Loop(game, input, renderer, device, log, memory);
        }
        finally
        {
            RememberWindowSize(prefs, device);
            renderer.Dispose();
            if (audio is not null)
            {
                audio.Dispose();
                Raylib.CloseAudioDevice();
            }
            Raylib.CloseWindow();
        }
    }

    private int Loop(Engine.Core.Game game, RaylibInput input, FrameRenderer renderer, DesktopDevice device, IGameLog log, MemoryReport? memory)
    {
        var context = game.Context;
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(FramesPerSecond, waitUntil: input.WaitUntil);
        var garbage = new GarbageBudget();
        var intervals = new FrameIntervals();
        double busySeconds = 0;
        int frame = 0;
        long previousStart = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !device.QuitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            float frameTime = (float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds;
            intervals.Add(frameStart - previousStart);
            previousStart = frameStart;
            context.Screen.Width = Raylib.GetScreenWidth();
            context.Screen.Height = Raylib.GetScreenHeight();
            input.Poll(context.Input);
            game.Step(MathF.Min(frameTime, LongestStep));

            Raylib.BeginDrawing();
            renderer.Draw(context);
            busySeconds += Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            frame++;
            bool last = frame == options.Frames;
            if (last && options.ScreenshotPath is { } shot) device.CaptureScreenshot(shot);
            // Read before the buffers swap: what the back buffer holds after a swap is undefined.
            int failed = device.SavePendingCaptures();
            Raylib.EndDrawing();
            garbage.EndFrame(context.Scenes.ActiveSceneName);
            memory?.EndFrame();
            pacer.Background = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            pacer.WaitForNextFrame();
            if (!last) continue;
            ReportFrameRate(log, frame, clock.Elapsed.TotalSeconds, busySeconds, intervals);
            if (failed == 0) return 0;
            Console.Error.WriteLine($"Barrage: could not save the screenshot to {options.ScreenshotPath}.");
            return 1;
        }
        ReportFrameRate(log, frame, clock.Elapsed.TotalSeconds, busySeconds, intervals);
        return 0;
    }

    /// <summary>The size asked for on the command line, else the one the window had when the game last closed, else the default.</summary>
    private (int width, int height) WindowSize(PreferenceStore prefs)
    {
        if (options.WindowSizeGiven) return (options.WindowWidth, options.WindowHeight);
        return new GameSettings(prefs).WindowSize(LaunchOptions.MinimumWindowWidth, LaunchOptions.MinimumWindowHeight)
            ?? (options.WindowWidth, options.WindowHeight);
    }

    /// <summary>
    /// The player's own window size for the next start. A size from the command line is a one-off
    /// (a screenshot run) and is not kept; a window closed fullscreen or maximised keeps the size it had before.
    /// </summary>
    private void RememberWindowSize(PreferenceStore prefs, DesktopDevice device)
    {
        if (options.WindowSizeGiven || !Raylib.IsWindowReady() || device.Fullscreen || Raylib.IsWindowState(ConfigFlags.MaximizedWindow)) return;
        new GameSettings(prefs).RememberWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The sound device, or null on a machine without one: the game then plays silently, which is no fault.</summary>
    private static RaylibAudio? OpenAudio(IGameLog log)
    {
        AlsaErrorSilencer.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        log.Write("No sound device could be opened; playing without sound.");
        return null;
    }

    private static void ReportFrameRate(IGameLog log, int frames, double seconds, double busySeconds, FrameIntervals intervals)
    {
        if (frames == 0 || seconds <= 0) return;
        log.Write($"{frames} frames in {seconds:F1} s: {frames / seconds:F1} frames a second, {busySeconds * 1000 / frames:F2} ms of work a frame; " +
            $"{intervals.Describe()}.");
    }
}
