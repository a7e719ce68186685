using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>Textures the renderer falls back to: plain white, a soft round shadow blob, a particle puff.</summary>
internal sealed class BuiltinTextures : IDisposable
{
    public BuiltinTextures()
    {
        Image white = RL.GenImageColor(4, 4, Color.White);
        White = RL.LoadTextureFromImage(white);
        RL.UnloadImage(white);

        // Shadow blob: black with an alpha that falls off from 0.72 of the radius outwards.
        Image blob = RL.GenImageGradientRadial(128, 128, 0.55f, new Color(0, 0, 0, 255), new Color(0, 0, 0, 0));
        Blob = RL.LoadTextureFromImage(blob);
        RL.UnloadImage(blob);
        RL.SetTextureFilter(Blob, TextureFilter.Bilinear);
        RL.SetTextureWrap(Blob, TextureWrap.Clamp);

        Image puff = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        Puff = RL.LoadTextureFromImage(puff);
        RL.UnloadImage(puff);
        RL.SetTextureFilter(Puff, TextureFilter.Bilinear);
    }

    public RlTexture White { get; }

    public RlTexture Blob { get; }

    public RlTexture Puff { get; }

    public void Dispose()
    {
        RL.UnloadTexture(White);
        RL.UnloadTexture(Blob);
        RL.UnloadTexture(Puff);
    }
}
