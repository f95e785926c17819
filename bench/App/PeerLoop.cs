using System.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Tunelark.Bench.App;

/// <summary>
/// The peers the app is measured against: the smallest .NET and SDL3 program that shows a window and redraws it
/// every frame (clear, 40 rectangles, present) at 60 frames a second, the peer of busy screens; or, with
/// <c>--idle</c>, draws it once and then sleeps on the window's events, drawing again only when the window asks
/// (exposed, resized), the peer of a still screen. `bench -- peer [--idle] [--window WxH] [--seconds S]`.
/// </summary>
public static unsafe class PeerLoop
{
    public static int Run(string[] args)
    {
        int width = 540, height = 960;
        var seconds = double.PositiveInfinity;
        var idle = args.Contains("--idle");
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--window")
            {
                var p = args[i + 1].Split('x');
                width = int.Parse(p[0]);
                height = int.Parse(p[1]);
            }
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("peer: no display: " + SDL_GetError());
            return 1;
        }
        var window = SDL_CreateWindow("Peer", width, height, 0);
        var renderer = SDL_CreateRenderer(window, (string?)null);
        SDL_SetRenderVSync(renderer, 1);
        var quit = false;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            quit = true;
        });
        var clock = Stopwatch.StartNew();
        var period = Stopwatch.Frequency / 60;
        var next = clock.ElapsedTicks;
        var rng = new Random(1);
        var rects = new SDL_FRect[40];
        var colours = new (byte r, byte g, byte b)[40];
        for (var i = 0; i < rects.Length; i++)
        {
            rects[i] = new SDL_FRect { x = rng.Next(width - 100), y = rng.Next(height - 100), w = 40 + rng.Next(120), h = 40 + rng.Next(120) };
            colours[i] = ((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        }
        var first = true;
        while (!quit && clock.Elapsed.TotalSeconds < seconds)
        {
            SDL_Event e;
            if (idle && !first)
            {
                // Blocked on the window's events: a quarter of a second at most, to see the signal's flag.
                var redraw = false;
                if (SDL_WaitEventTimeout(&e, 250))
                    do
                    {
                        if (e.Type == SDL_EventType.SDL_EVENT_QUIT) quit = true;
                        if (e.Type is SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_RESIZED) redraw = true;
                    } while (SDL_PollEvent(&e));
                if (!redraw) continue;
            }
            else
                while (SDL_PollEvent(&e))
                    if (e.Type == SDL_EventType.SDL_EVENT_QUIT) quit = true;
            SDL_SetRenderDrawColor(renderer, 16, 15, 17, 255);
            SDL_RenderClear(renderer);
            for (var i = 0; i < rects.Length; i++)
            {
                SDL_SetRenderDrawColor(renderer, colours[i].r, colours[i].g, colours[i].b, 255);
                fixed (SDL_FRect* r = &rects[i]) SDL_RenderFillRect(renderer, r);
            }
            SDL_RenderPresent(renderer);
            if (first)
            {
                first = false;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Error.WriteLine($"peer: First frame shown {since.TotalMilliseconds:0} ms after launch.");
            }
            if (idle) continue;
            next += period;
            var wait = next - clock.ElapsedTicks;
            if (wait > 0) SDL_DelayNS((ulong)(wait * 1_000_000_000L / Stopwatch.Frequency));
            else next = clock.ElapsedTicks;
        }
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
