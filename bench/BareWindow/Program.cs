using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A bare MonoGame DesktopGL window with the game window's settings (540 x 960, HiDef, no
// multisampling, vsync and a fixed 60 Hz tick), that clears and presents every tick and nothing
// else. It prints the same timing lines as the game, so the window measurements can set the two
// side by side.
//
//   BareWindow [--frames N] [--unthrottled] [--window WxH]
//     --frames N      exit after N ticks (default: run until closed)
//     --unthrottled   no fixed tick and no vsync: as many frames as the machine draws
var sinceStart = Stopwatch.StartNew();
int? frames = null;
bool unthrottled = false;
int width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
        case "--unthrottled": unthrottled = true; break;
        case "--window" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0]);
            height = int.Parse(wh[1]);
            break;
        default:
            Console.Error.WriteLine($"BareWindow: unknown argument {args[i]}");
            return 2;
    }
}
using var game = new Bare(sinceStart, frames, unthrottled, width, height);
game.Run();
return 0;

internal sealed class Bare : Game
{
    private readonly Stopwatch sinceStart;
    private readonly Stopwatch runClock = new();
    private readonly int? frames;
    private long ticks;
    private bool firstShown;

    public Bare(Stopwatch sinceStart, int? frames, bool unthrottled, int width, int height)
    {
        this.sinceStart = sinceStart;
        this.frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = !unthrottled,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = "Bare window";
        IsFixedTimeStep = !unthrottled;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void Update(GameTime gameTime)
    {
        if (ticks == 0) runClock.Start();
        ticks++;
        if (frames is int n && ticks >= n)
        {
            double secs = runClock.Elapsed.TotalSeconds;
            Console.WriteLine($"{ticks} frames in {secs:0.00} s ({ticks / Math.Max(secs, 1e-6):0.0} frames per second)");
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 28, 38));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (firstShown) return;
        firstShown = true;
        Console.WriteLine($"First frame drawn {sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
    }
}
