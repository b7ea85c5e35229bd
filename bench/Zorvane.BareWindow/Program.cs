/*
 * Runs a MonoGame loop for a fixed number of updates and writes its timing figures once the window
 * is gone. The window and the top-level code share one FrameStats: Update marks the start of a
 * frame, EndDraw reports it with the draw count that Draw left in a field, and Write comes after
 * Run has returned.
 */
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Window;

// The yardstick of the window benchmark: a bare MonoGame window at the game's size that clears,
// draws one sprite and one line of text each frame at 60 frames a second, and nothing else.
// usage: Zorvane.BareWindow FRAMES STATS_FILE FONT_FILE
int frames = int.Parse(args[0], CultureInfo.InvariantCulture);
var stats = new FrameStats(args[1]);
using (var window = new BareWindow(frames, stats, args[2])) window.Run();
stats.Write();

internal sealed class BareWindow : Game
{
    private readonly int frames;
    private readonly FrameStats stats;
    private readonly string fontFile;
    private SpriteBatch? batch;
    private Texture2D? sprite;
    private FontSystem? fonts;
    private int updates, drawCalls;

    public BareWindow(int frames, FrameStats stats, string fontFile)
    {
        this.frames = frames;
        this.stats = stats;
        this.fontFile = fontFile;
        // The manager registers itself with the game passed to it, so the reference can be
        // dropped.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        Window.Title = "Zorvane bare window";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        const int size = 256;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = new Color(x, y, 160);
        sprite = new Texture2D(GraphicsDevice, size, size);
        sprite.SetData(pixels);
        fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(fontFile));
    }

    protected override void Update(GameTime gameTime)
    {
        stats.UpdateStarted();
        // With FRAMES at 3, updates 1 to 3 pass and the fourth calls Exit.
        if (++updates > frames) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        batch!.Begin();
        // Centres the 256-pixel sprite: 512 + 256 + 512 = 1280 and 232 + 256 + 232 = 720.
        batch.Draw(sprite!, new Vector2(512, 232), Color.White);
        fonts!.GetFont(32).DrawText(batch, "a bare window: one sprite, one line of text", new Vector2(40, 40), Color.White);
        batch.End();
        // Read after End, which submits the batched sprites, and before the present, which resets
        // the metrics.
        drawCalls = (int)GraphicsDevice.Metrics.DrawCount;
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so it has to come before the report.
        base.EndDraw();
        stats.FramePresented(drawCalls);
    }

    protected override void UnloadContent()
    {
        fonts?.Dispose();
        sprite?.Dispose();
        batch?.Dispose();
    }
}
