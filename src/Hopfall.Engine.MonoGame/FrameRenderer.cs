using System.Runtime.InteropServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Hopfall.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Hopfall.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Draws one frame's render list with a single sprite batch into the current target: the
/// reference screen letterboxed into it, commands in order, and a new batch only where the clip changes.
/// Pictures come from shared atlas pages and glyphs from an area of the first page, so neighbours in
/// the list from one page, text included, go out as one draw call; the list's order is never changed.
/// <see cref="Counter"/> holds the last frame's calls.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly TextureCache textures;
    readonly FontLibrary fonts;
    readonly SpriteBatch batch;
    readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly DrawCallCounter counter = new();
    readonly GlyphSink glyphs;
    bool loggedFailure;

    public FrameRenderer(GraphicsDevice device, TextureCache textures, FontLibrary fonts)
    {
        this.device = device;
        this.textures = textures;
        this.fonts = fonts;
        batch = new SpriteBatch(device, 2048);
        glyphs = new GlyphSink(batch, counter);
    }

    /// <summary>Draw calls of the last frame drawn.</summary>
    public DrawCallCounter Counter => counter;

    /// <summary>While set, every sprite the batch draws is also written down here (a benchmark replays them).</summary>
    public List<DrawnSprite>? Capture
    {
        get => glyphs.Capture;
        set => glyphs.Capture = value;
    }

    public void Draw(RenderList list, in Letterbox box)
    {
        // The screen's colour is the clear itself; only the bars beside it are drawn black.
        device.Clear(Opaque(list.ClearColor));
        counter.BeginFrame();
        var area = box.Area;
        if (area.IsEmpty) return;
        var scissor = area;
        var open = false;
        try
        {
            // The white pixel first, next to the glyphs, then everything new this frame, all before the batch starts.
            var white = new Rectangle(0, 0, 1, 1);
            var whiteGpu = textures.Resolve(Hopfall.Engine.Texture2D.White, ref white);
            textures.Prepare(list);
            if (whiteGpu != null) DrawBars(box, area, whiteGpu, white);
            Begin(scissor);
            open = true;

            var toWindow = box.ReferenceToWindow;
            var commands = CollectionsMarshal.AsSpan(list.Commands);
            for (var i = 0; i < commands.Length; i++)
            {
                ref var cmd = ref commands[i];
                var want = cmd.HasClip ? box.ToPixels(cmd.Clip) : area;
                if (want != scissor)
                {
                    batch.End();
                    open = false;
                    scissor = want;
                    if (!scissor.IsEmpty) { Begin(scissor); open = true; }
                }
                if (!open) continue;
                if (cmd.Kind == DrawKind.Quad) DrawQuad(ref cmd, toWindow);
                else DrawText(ref cmd, toWindow);
            }
        }
        catch (Exception e)
        {
            if (!loggedFailure) EngineLog.Error($"Drawing the frame failed: {e}");
            loggedFailure = true;
        }
        finally
        {
            if (open)
            {
                try { batch.End(); } catch (Exception e) { EngineLog.Error($"Ending the sprite batch failed: {e.Message}"); }
            }
        }
    }

    /// <summary>Black over the window outside the reference screen, in a batch of its own; nothing when it fills the window.</summary>
    void DrawBars(in Letterbox box, PixelRect area, GpuTexture white, Rectangle source)
    {
        int w = box.WindowWidth, h = box.WindowHeight;
        if (area.X <= 0 && area.Y <= 0 && area.X + area.Width >= w && area.Y + area.Height >= h) return;
        Begin(new PixelRect(0, 0, w, h));
        counter.Draw(white, false);
        // Left and right, then top and bottom; empty ones cost nothing.
        batch.Draw(white, new Rectangle(0, 0, area.X, h), source, XColor.Black);
        batch.Draw(white, new Rectangle(area.X + area.Width, 0, w - area.X - area.Width, h), source, XColor.Black);
        batch.Draw(white, new Rectangle(area.X, 0, area.Width, area.Y), source, XColor.Black);
        batch.Draw(white, new Rectangle(area.X, area.Y + area.Height, area.Width, h - area.Y - area.Height), source, XColor.Black);
        batch.End();
    }

    void Begin(PixelRect scissor)
    {
        device.ScissorRectangle = new Rectangle(scissor.X, scissor.Y, scissor.Width, scissor.Height);
        counter.BeginBatch();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped);
    }

    void DrawQuad(ref DrawCommand cmd, System.Numerics.Matrix3x2 toWindow)
    {
        var tex = cmd.Texture;
        if (tex == null) return;
        var src = cmd.Source;
        var source = src.width > 0 && src.height > 0
            ? new Rectangle((int)MathF.Round(src.x), (int)MathF.Round(src.y),
                Math.Max(1, (int)MathF.Round(src.width)), Math.Max(1, (int)MathF.Round(src.height)))
            : new Rectangle(0, 0, tex.width, tex.height);
        var gpu = textures.Resolve(tex, ref source);
        if (gpu == null) return;
        var p = SpritePlacement.ForQuad(cmd.Transform * toWindow, source.Width, source.Height);
        if (!p.Visible) return;
        counter.Draw(gpu, IsBoard(cmd.Owner));
        var effects = p.FlipHorizontally ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        batch.Draw(gpu, X(p.Position), source, Premultiplied(cmd.Color), p.Rotation, XVector2.Zero, X(p.Scale), effects, 0f);
        glyphs.Capture?.Add(new DrawnSprite(gpu, X(p.Position), source, Premultiplied(cmd.Color), p.Rotation, X(p.Scale), effects));
    }

    void DrawText(ref DrawCommand cmd, System.Numerics.Matrix3x2 toWindow)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        var p = SpritePlacement.ForText(cmd.Transform * toWindow);
        if (!p.Visible) return;
        var size = FontSizes.Quantize(cmd.FontSize * MathF.Abs(p.Scale.Y));
        var font = fonts.Get(size);
        if (font == null) return;
        var k = cmd.FontSize / size;
        // Glyphs lie in the atlas's glyph area, so text joins the batch run of the pictures around it.
        glyphs.Board = IsBoard(cmd.Owner);
        font.DrawText(glyphs, cmd.Text, X(p.Position), Premultiplied(cmd.Color), p.Rotation, XVector2.Zero,
            new XVector2(p.Scale.X * k, p.Scale.Y * k));
    }

    /// <summary>Takes the font's glyph quads into our batch, counting each under the texture it really comes from.</summary>
    sealed class GlyphSink : IFontStashRenderer
    {
        readonly SpriteBatch batch;
        readonly DrawCallCounter counter;
        public bool Board;
        public List<DrawnSprite>? Capture;

        public GlyphSink(SpriteBatch batch, DrawCallCounter counter) { this.batch = batch; this.counter = counter; }

        public GraphicsDevice GraphicsDevice => batch.GraphicsDevice;

        public void Draw(GpuTexture texture, XVector2 pos, Rectangle? src, XColor color, float rotation, XVector2 scale, float depth)
        {
            counter.Draw(texture, Board);
            batch.Draw(texture, pos, src, color, rotation, XVector2.Zero, scale, SpriteEffects.None, depth);
            Capture?.Add(new DrawnSprite(texture, pos, src ?? new Rectangle(0, 0, texture.Width, texture.Height), color, rotation, scale, SpriteEffects.None));
        }
    }

    static bool IsBoard(object? owner) => owner is Renderer r && r.gameObject.layer != RenderSystem.UiLayer;

    static XVector2 X(NVector2 v) => new(v.X, v.Y);

    /// <summary>The colour as it shows over black, fully covering.</summary>
    static XColor Opaque(EngineColor c)
    {
        var p = Premultiplied(c);
        return new XColor(p.R, p.G, p.B, (byte)255);
    }

    static XColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        batch.Dispose();
        clipped.Dispose();
    }
}

/// <summary>One sprite as the batch drew it: texture, place, source, colour, turn, scale, mirroring.</summary>
public readonly record struct DrawnSprite(GpuTexture Texture, XVector2 Position, Rectangle Source, XColor Color, float Rotation, XVector2 Scale, SpriteEffects Effects);
