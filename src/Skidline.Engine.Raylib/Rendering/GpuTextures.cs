using System.Runtime.InteropServices;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using EngineTexture2D = Skidline.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's textures and render targets, made on first use, refreshed when their
/// version moves, and freed when the engine object is destroyed or has gone unused for a while.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<EngineTexture2D, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Top mip levels skipped: textures with mipmaps are uploaded at 1 / 2^limit of their size.</summary>
    public int MipmapLimit { get; set; }

    public int Frame { get; set; }

    public RlTexture Get(EngineTexture2D t)
    {
        if (_textures.TryGetValue(t, out Entry e))
        {
            if (e.Version == t.Version && e.Limit == EffectiveLimit(t))
            {
                if (e.LastUsed != Frame)
                {
                    _textures[t] = e with { LastUsed = Frame };
                }

                return e.Texture;
            }

            RL.UnloadTexture(e.Texture);
        }

        int limit = EffectiveLimit(t);
        RlTexture tex = Upload(t, limit);
        _textures[t] = new Entry(tex, t.Version, limit, Frame);
        return tex;
    }

    /// <summary>The render target for <paramref name="rt"/>, remade when its size changed.</summary>
    public RenderTexture2D Target(Engine.Rendering.RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out TargetEntry tg))
        {
            if (tg.Width == rt.Width && tg.Height == rt.Height)
            {
                if (tg.LastUsed != Frame)
                {
                    _targets[rt] = tg with { LastUsed = Frame };
                }

                return tg.Texture;
            }

            RL.UnloadRenderTexture(tg.Texture);
        }

        RenderTexture2D made = RL.LoadRenderTexture(rt.Width, rt.Height);
        RL.SetTextureFilter(made.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        _targets[rt] = new TargetEntry(made, rt.Width, rt.Height, Frame);
        RenderTargetDirectory.Set(rt, made);
        return made;
    }

    /// <summary>The GPU target of a render texture some camera has drawn, for the UI to show.</summary>
    public bool TryGetTarget(Engine.Rendering.RenderTexture rt, out RenderTexture2D target)
    {
        if (_targets.TryGetValue(rt, out TargetEntry tg))
        {
            target = tg.Texture;
            return true;
        }

        target = default;
        return false;
    }

    /// <summary>Frees what was destroyed or has not been used for a while.</summary>
    public void Sweep()
    {
        // Removing while enumerating is allowed for a dictionary, so nothing is collected first.
        foreach (KeyValuePair<EngineTexture2D, Entry> p in _textures)
        {
            if (p.Key.IsDestroyed || Frame - p.Value.LastUsed > UnusedFramesBeforeUnload)
            {
                _textures.Remove(p.Key);
                RL.UnloadTexture(p.Value.Texture);
            }
        }

        foreach (KeyValuePair<Engine.Rendering.RenderTexture, TargetEntry> p in _targets)
        {
            Engine.Rendering.RenderTexture r = p.Key;
            if (!r.IsDestroyed && RenderTargetDirectory.WasShown(r))
            {
                // In place: a write through the value's reference leaves the enumeration valid.
                ref TargetEntry shown = ref CollectionsMarshal.GetValueRefOrNullRef(_targets, r);
                shown = shown with { LastUsed = Frame };
            }
            else if (r.IsDestroyed || Frame - p.Value.LastUsed > UnusedFramesBeforeUnload)
            {
                _targets.Remove(r);
                RenderTargetDirectory.Remove(r);
                RL.UnloadRenderTexture(p.Value.Texture);

                // Its picture is gone with it: whoever drew it once can tell and draw it again.
                r.RenderedFrames = 0;
            }
        }

        RenderTargetDirectory.ForgetShown();
    }

    private int EffectiveLimit(EngineTexture2D t) => t.MipMaps ? MipmapLimit : 0;

    private static RlTexture Upload(EngineTexture2D t, int limit)
    {
        RlTexture tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (limit > 0 && (t.Width >> limit) >= 1 && (t.Height >> limit) >= 1)
            {
                Image copy = RL.ImageCopy(image);
                RL.ImageResize(ref copy, t.Width >> limit, t.Height >> limit);
                if (t.MipMaps)
                {
                    RL.ImageMipmaps(ref copy);
                }

                tex = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
            }
            else
            {
                tex = RL.LoadTextureFromImage(image);
                if (t.MipMaps)
                {
                    RL.GenTextureMipmaps(ref tex);
                }
            }
        }

        RL.SetTextureFilter(tex, t.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when t.MipMaps => TextureFilter.Trilinear,
            _ => t.MipMaps ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(tex, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (Entry e in _textures.Values)
        {
            RL.UnloadTexture(e.Texture);
        }

        foreach (KeyValuePair<Engine.Rendering.RenderTexture, TargetEntry> t in _targets)
        {
            RenderTargetDirectory.Remove(t.Key);
            RL.UnloadRenderTexture(t.Value.Texture);
        }

        _textures.Clear();
        _targets.Clear();
    }

    private readonly record struct Entry(RlTexture Texture, int Version, int Limit, int LastUsed);

    private readonly record struct TargetEntry(RenderTexture2D Texture, int Width, int Height, int LastUsed);
}
