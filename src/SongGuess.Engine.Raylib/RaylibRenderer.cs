using System.Numerics;
using Raylib_cs;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib.Fonts;
using SongGuess.Engine.Rendering;
using Color = SongGuess.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

/// <summary>
/// Draws the design space into the raylib window. Shapes get a one-pixel feathered edge, so
/// they look smooth without multisampling (which is slow under software GL); text comes from
/// glyph pages of the found Chinese font.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, ITextMetrics, IDisposable
{
    const int RlQuads = 0x0007;

    readonly Logger log;
    readonly AtlasPages pages = new();
    readonly GlyphAtlas? regular;
    readonly GlyphAtlas? bold;
    readonly TextureCache textures = new();
    readonly Stack<RectF> clips = new();
    readonly float lineFactor = 1.25f;
    readonly float baselineFactor = 1.0f;
    readonly HashSet<int> reportedMissing = new();

    Letterbox letterbox = Letterbox.For((int)Design.Width, (int)Design.Height);
    Matrix3x2 toWindow = Matrix3x2.Identity;
    float pixelScale = 1f;
    bool matrixPushed;
    bool inFrame;
    long frame;
    string? screenshotPath;

    public RaylibRenderer(FontSet fonts, Logger log)
    {
        this.log = log;
        if (fonts.Regular is { } r)
        {
            regular = new GlyphAtlas(r, pages);
            var (asc, desc) = r.Face.EmBox;
            float box = asc - desc;
            lineFactor = MathF.Max(1.25f, box + 0.05f);
            baselineFactor = (lineFactor - box) / 2 + asc;
        }
        if (fonts.Bold is { } b) bold = new GlyphAtlas(b, pages);
    }

    /// <summary>Colour of the bars around the design area.</summary>
    public Color BarColor { get; set; } = new(10, 8, 16);

    /// <summary>True once the start-up check saw a Chinese glyph come out of the font.</summary>
    public bool ChineseTextVerified { get; private set; }

    public Letterbox Letterbox => letterbox;
    public int GlyphPageCount => pages.Count;
    internal GlyphAtlas? RegularAtlas => regular;

    /// <summary>
    /// Renders a Chinese glyph and checks that pixels came out: raylib falls back to its own
    /// font without a word when a face cannot be read.
    /// </summary>
    public unsafe bool VerifyChineseGlyph()
    {
        ChineseTextVerified = false;
        if (regular is null) return false;
        const string probe = "歌";
        int size = GlyphAtlas.SizeIndexFor(48);
        try
        {
            regular.Ensure(size, probe);
        }
        catch (InvalidOperationException e)
        {
            log.Error($"{FontLoader.FallbackMarker} {e.Message}; Chinese text will not show. Install a Chinese font with: {FontLoader.InstallHint}");
            return false;
        }
        if (!regular.TryGet(size, probe[0], out var g) || !g.HasPixels || pages.InkOf(g.Page, g.X, g.Y, g.Width, g.Height) < g.Width * g.Height / 20)
        {
            log.Error($"{FontLoader.FallbackMarker} '{probe}' did not render from {regular.Font}; Chinese text will not show. " +
                      $"Install a Chinese font with: {FontLoader.InstallHint}");
            return false;
        }
        ChineseTextVerified = true;
        log.Info($"Font: '{probe}' renders from {regular.Font.Family}");
        return true;
    }

    /// <summary>Writes a PNG of the next frame to <paramref name="path"/> once it is drawn.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Raised after a requested screenshot was written (true) or failed (false).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    // ---- frame ----

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        inFrame = true;
        frame++;
        letterbox = Letterbox.For(RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableBackfaceCulling();
        var area = letterbox.DesignArea;
        // Software GL fills every pixel it is given: a window without bars is cleared in the
        // scene's colour at once instead of painted a second time.
        if (area.X <= 0 && area.Y <= 0 && area.Right >= letterbox.WindowWidth && area.Bottom >= letterbox.WindowHeight)
            RL.ClearBackground(ToRl(clear));
        else
        {
            RL.ClearBackground(ToRl(BarColor));
            RL.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), ToRl(clear));
        }
        clips.Clear();
        // Nothing spills into the bars: the design area is the outermost clip.
        PushClip(new RectF(0, 0, Design.Width, Design.Height));
        SetTransform(Matrix3x2.Identity);
    }

    public void EndFrame()
    {
        if (!inFrame) return;
        if (matrixPushed) { Rlgl.PopMatrix(); matrixPushed = false; }
        RL.EndScissorMode();
        clips.Clear();
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            ScreenshotTaken?.Invoke(path, WriteScreenshot(path));
        }
        RL.EndDrawing();
        inFrame = false;
        if (frame % 60 == 0) textures.Sweep(frame);
    }

    bool WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                bool ok = RL.ExportImage(image, path);
                if (ok) log.Info($"Screenshot written to {path} ({image.Width}x{image.Height})");
                else log.Error($"Screenshot could not be written to {path}");
                return ok;
            }
            finally { RL.UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void SetTransform(in Matrix3x2 localToDesign)
    {
        toWindow = localToDesign * letterbox.DesignToWindowMatrix;
        pixelScale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        if (!(pixelScale > 1e-6f)) pixelScale = 1e-6f;
        if (matrixPushed) Rlgl.PopMatrix();
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        MultMatrix(toWindow);
        matrixPushed = true;
    }

    static unsafe void MultMatrix(in Matrix3x2 m)
    {
        // rlgl reads a column-major 4×4 for column vectors: x' = f[0]x + f[4]y + f[12].
        float* f = stackalloc float[16]
        {
            m.M11, m.M12, 0, 0,
            m.M21, m.M22, 0, 0,
            0, 0, 1, 0,
            m.M31, m.M32, 0, 1,
        };
        Rlgl.MultMatrixf(f);
    }

    // ---- clipping ----

    public void PushClip(RectF designRect)
    {
        var r = clips.Count > 0 ? RectF.Intersect(clips.Peek(), designRect) : designRect;
        clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        // The design-area clip pushed by BeginFrame stays.
        if (clips.Count <= 1) return;
        clips.Pop();
        ApplyClip(clips.Peek());
    }

    void ApplyClip(RectF r)
    {
        var (x, y, w, h) = letterbox.DesignRectToPixels(r);
        RL.BeginScissorMode(x, y, w, h);
    }

    // ---- colours and vertices ----

    static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>One device pixel in local units.</summary>
    float Px => 1f / pixelScale;

    static void V(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void Tri(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        V(a, ca); V(b, cb); V(c, cc); V(c, cc);
    }

    static void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        V(a, ca); V(b, cb); V(c, cc); V(d, cd);
    }

    static void BeginSolid()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.TexCoord2f(0.5f, 0.5f);
    }

    static void EndSolid()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        textures.Dispose();
        pages.Dispose();
    }
}
