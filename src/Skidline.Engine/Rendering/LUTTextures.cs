using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>The ordered colour filters offered to the player; filter index i is entry i.</summary>
public sealed class LUTTextures : Component
{
    public Texture2D?[] Lut_Textures = [];
}
