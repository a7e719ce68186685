/*
 * Turns the engine's 2D draw calls into raylib calls, converting colours, rectangles and textures
 * on the way. Text goes through a font lookup and one shared UTF-8 buffer, and measuring uses the
 * same font, size rounding and spacing as drawing, so the two agree. Textures go through a cache
 * that keeps a GPU copy until Release or Dispose unloads it. Clips form a stack, so each PushClip
 * needs a matching PopClip. Buffer, cache and stack are unlocked shared state, and raylib must be
 * called on the thread that owns the graphics context.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using EngineTexture = Skidline.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Skidline.Engine.Raylib.UI;

/// <summary>
/// Screen-space drawing on raylib: TTF text at exact pixel sizes, rounded rectangles, textures uploaded
/// from the engine's CPU pictures on first use (and again when they change), and nested scissor clips.
/// Nothing here allocates per frame once fonts and textures are loaded.
/// </summary>
public sealed class RaylibDraw2D : IDraw2D, IDisposable
{
    private const int CornerSegments = 8;
    /// <summary>
    /// Keyed by object identity, so two textures with equal content still get separate GPU copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Rect4[] _clips = new Rect4[32];
    private byte[] _utf8 = new byte[256];
    /// <summary>
    /// Counts open clips and may exceed the array's length, so reads clamp it before indexing.
    /// </summary>
    private int _clipDepth;

    public RaylibFonts Fonts { get; } = new();

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) =>
        DrawText(text, position, fontSize, color, FontWeight.Regular);

    public unsafe void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color, FontWeight weight)
    {
        if (text.IsEmpty)
        {
            return;
        }

        Font font = Fonts.Get(fontSize, weight);
        Encode(text);
        // Pin only after Encode, which may replace the array; raylib reads up to the zero byte.
        fixed (byte* p = _utf8)
        {
            // Whole-pixel positions and sizes keep glyphs crisp: 13.6 draws at 14, the size
            // Fonts.Get also rounds to.
            RL.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), MathF.Round(fontSize), Spacing(font, fontSize), ToColor(color));
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => MeasureText(text, fontSize, FontWeight.Regular);

    public unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontWeight weight)
    {
        if (text.IsEmpty)
        {
            // Empty text still reports one row's height, so 13.6 gives (0, 14).
            return new Vector2(0, MathF.Round(fontSize));
        }

        Font font = Fonts.Get(fontSize, weight);
        Encode(text);
        fixed (byte* p = _utf8)
        {
            return RL.MeasureTextEx(font, (sbyte*)p, MathF.Round(fontSize), Spacing(font, fontSize));
        }
    }

    /// <summary>
    /// Rounds the size first, then the result up: 13.6 becomes 14, then 16.8, then 17.
    /// </summary>
    public float LineHeight(float fontSize) => MathF.Ceiling(MathF.Round(fontSize) * 1.2f);

    public void FillRect(Vector2 position, Vector2 size, ColorRGBA color) =>
        RL.DrawRectangleRec(new Rectangle(position.X, position.Y, size.X, size.Y), ToColor(color));

    public void FillRoundedRect(Vector2 position, Vector2 size, float radius, ColorRGBA color)
    {
        var r = new Rectangle(position.X, position.Y, size.X, size.Y);
        float roundness = Roundness(size, radius);
        if (roundness <= 0f)
        {
            RL.DrawRectangleRec(r, ToColor(color));
            return;
        }

        RL.DrawRectangleRounded(r, roundness, CornerSegments, ToColor(color));
    }

    public void StrokeRoundedRect(Vector2 position, Vector2 size, float radius, float thickness, ColorRGBA color)
    {
        // raylib strokes outside the rectangle; inset so the outline sits on the edge, inside it.
        var r = new Rectangle(position.X + thickness, position.Y + thickness, size.X - (2 * thickness), size.Y - (2 * thickness));
        // A rectangle no larger than twice the thickness in either direction has nothing left
        // after the inset.
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        // The radius shrinks with the inset so the outer edge keeps the requested curve: radius 8
        // with thickness 2 passes 6.
        RL.DrawRectangleRoundedLinesEx(r, Roundness(new Vector2(r.Width, r.Height), MathF.Max(0, radius - thickness)), CornerSegments, thickness, ToColor(color));
    }

    public void DrawTexture(EngineTexture? texture, Vector2 position, Vector2 size, Vector2 origin, float rotationDegrees, Vector4 uv, ColorRGBA tint)
    {
        var dest = new Rectangle(position.X, position.Y, size.X, size.Y);
        if (texture is null)
        {
            RL.DrawRectanglePro(dest, origin, rotationDegrees, ToColor(tint));
            return;
        }

        RlTexture t = Upload(texture);
        // uv holds x, y, width and height as fractions: (0.5, 0, 0.5, 1) on a 64-pixel-wide
        // texture picks columns 32 to 64.
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Z * t.Width, uv.W * t.Height);
        RL.DrawTexturePro(t, src, dest, origin, rotationDegrees, ToColor(tint));
    }

    public void DrawRenderTexture(Engine.Rendering.RenderTexture texture, Vector2 position, Vector2 size, Vector4 uv, ColorRGBA tint)
    {
        if (!Rendering.RenderTargetDirectory.TryGet(texture, out RenderTexture2D target))
        {
            return;
        }

        // Render textures are stored bottom-up; raylib flips a negative-height source about its own top,
        // so the source starts at the bottom edge of the wanted band.
        RlTexture t = target.Texture;
        // With height 100, uv.Y 0.2 and uv.W 0.3, the source starts at 50 with height -30: stored
        // rows 50 to 80, which are 20 to 50 from the top.
        var src = new Rectangle(uv.X * t.Width, (1f - uv.Y - uv.W) * t.Height, uv.Z * t.Width, -uv.W * t.Height);
        RL.DrawTexturePro(t, src, new Rectangle(position.X, position.Y, size.X, size.Y), Vector2.Zero, 0f, ToColor(tint));
    }

    public void PushClip(Vector2 position, Vector2 size)
    {
        var r = new Rect4(position.X, position.Y, position.X + size.X, position.Y + size.Y);
        if (_clipDepth > 0)
        {
            Rect4 o = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
            // Intersects with the enclosing clip, so a child can't draw outside its parent.
            // Disjoint clips give an inverted rectangle, which Apply turns into an empty scissor.
            r = new Rect4(MathF.Max(r.X0, o.X0), MathF.Max(r.Y0, o.Y0), MathF.Min(r.X1, o.X1), MathF.Min(r.Y1, o.Y1));
        }

        // Beyond 32 levels the clip is applied but not stored; the depth still counts it, so pops
        // stay balanced.
        if (_clipDepth < _clips.Length)
        {
            _clips[_clipDepth] = r;
        }

        _clipDepth++;
        Apply(r);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }

        _clipDepth--;
        if (_clipDepth == 0)
        {
            RL.EndScissorMode();
        }
        else
        {
            // raylib keeps one scissor rectangle, not a stack, so the enclosing clip has to be set
            // again.
            Apply(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
        }
    }

    /// <summary>Frees the GPU copy of a texture the game no longer draws.</summary>
    public void Release(EngineTexture texture)
    {
        // Dropping the entry as well means a later draw uploads the texture afresh; one never
        // uploaded is ignored.
        if (_textures.Remove(texture, out Uploaded u))
        {
            RL.UnloadTexture(u.Texture);
        }
    }

    public void Dispose()
    {
        foreach (Uploaded u in _textures.Values)
        {
            RL.UnloadTexture(u.Texture);
        }

        _textures.Clear();
        Fonts.Dispose();
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps out-of-range channels: 0.5 becomes 128 and 1.2 becomes
    /// 255.
    /// </summary>
    public static Color ToColor(ColorRGBA c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Grows the clip outward to whole pixels so partly covered edges stay visible: 10.4 to 20.2
    /// becomes 10 to 21, width 11.
    /// </summary>
    private static void Apply(Rect4 r)
    {
        int x0 = (int)MathF.Floor(r.X0);
        int y0 = (int)MathF.Floor(r.Y0);
        int x1 = (int)MathF.Ceiling(r.X1);
        int y1 = (int)MathF.Ceiling(r.Y1);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Converts a pixel radius to raylib's fraction of half the shorter side: radius 8 on 100 by 40
    /// gives 0.4, and 20 or more gives 1.
    /// </summary>
    private static float Roundness(Vector2 size, float radius)
    {
        float m = MathF.Min(size.X, size.Y);
        return m <= 0f || radius <= 0f ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    // The built-in font is a bitmap drawn scaled; it needs a gap that grows with the size. TTF atlases need none.
    private static float Spacing(Font font, float fontSize) => font.Texture.Id == RL.GetFontDefault().Texture.Id ? fontSize / 10f : 0f;

    private void Encode(ReadOnlySpan<char> text)
    {
        // Sizing for the worst case avoids a counting pass, and the extra byte holds the
        // terminator. The buffer only grows, and its text lasts until the next Encode.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    /// <summary>
    /// Returns the GPU copy, creating it on first use and refreshing its pixels when the engine
    /// texture's Version has changed.
    /// </summary>
    private unsafe RlTexture Upload(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out Uploaded u))
        {
            if (u.Version == texture.Version)
            {
                return u.Texture;
            }

            fixed (byte* p = texture.Pixels)
            {
                // Overwrites the existing GPU texture, so the pixels must still match the size and
                // format of the first upload.
                RL.UpdateTexture(u.Texture, p);
            }

            _textures[texture] = u with { Version = texture.Version };
            return u.Texture;
        }

        RlTexture t;
        fixed (byte* p = texture.Pixels)
        {
            // This image only borrows the pinned managed pixels, so it must not be passed to
            // raylib's UnloadImage.
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = RL.LoadTextureFromImage(image);
        }

        // Smooth is read only here, so changing it later has no effect until the texture is
        // released and uploaded again.
        RL.SetTextureFilter(t, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[texture] = new Uploaded(t, texture.Version);
        return t;
    }

    private readonly record struct Uploaded(RlTexture Texture, int Version);

    private readonly record struct Rect4(float X0, float Y0, float X1, float Y1);
}
