/*
 * Checks how the quality settings and the sky affect the drawn view: multisampling on and off, its
 * default on a CPU rasterizer, and the sky behind the world. The window tests set the quality or
 * environment, call Shoot, then read the picture or the renderer's ViewSamples, which reflects the
 * last shot. Where 4x multisampling is missing, the tests that need it skip. The renderer name
 * test needs no window and only feeds strings to MultisampleTarget.IsSoftware.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Tests.Rendering;

[Collection("Window")]
public class ViewQualityWindowTests
{
    [SkippableFact]
    public void Multisampling_smooths_a_slanted_edge_and_the_view_without_it_draws_the_same_picture_with_steps()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                // Unlit white on black leaves no shading inside the square, so grey pixels can
                // only come from its edges.
                MeshRenderer cube = s.AddMesh(Shapes.Cube(2f), new Material(ShaderNames.Unlit) { Color = ColorRGBA.White }, Vector3.Zero);
                // About 20 degrees of turn, so the edges cut across the pixel grid; upright edges
                // would give multisampling little to smooth.
                cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
                s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
                // Lets a CPU rasterizer multisample too; otherwise the sample count of 4 expected
                // below would not be reached on such a machine.
                s.Renderer.MultisampleOnSoftware = true;

                s.World.Quality.AntiAliasing = 0;
                Picture plain = s.Shoot();
                Assert.Equal(0, s.Renderer.ViewSamples);

                s.World.Quality.AntiAliasing = 4;
                Picture smooth = s.Shoot();
                Skip.If(MultisampleTarget.MaxSamples < 4, "this display offers no 4x multisampling");
                Assert.Equal(4, s.Renderer.ViewSamples);

                // The same white square on black either way; only the edge pixels differ.
                Assert.True(plain.DifferenceTo(smooth) < 0.01f, $"the pictures differ by {plain.DifferenceTo(smooth)}");
                // A white centre rules out two black pictures, which would also pass the
                // difference check.
                Assert.True(plain.Mean(0.45f, 0.45f, 0.55f, 0.55f).X > 0.95f);
                int plainGreys = Greys(plain), smoothGreys = Greys(smooth);
                // Max keeps the factor meaningful when the plain picture has no greys: with 0 the
                // limit of 100 decides, with 20 more than 200 are needed.
                Assert.True(smoothGreys > 100 && smoothGreys > 10 * Math.Max(1, plainGreys), $"edge pixels between black and white: {plainGreys} without, {smoothGreys} with multisampling");
            });
    }

    [SkippableFact]
    public void A_rasterizer_on_the_cpu_draws_without_multisampling_unless_told_otherwise()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddMesh(Shapes.Cube(2f), new Material(ShaderNames.Unlit) { Color = ColorRGBA.White }, Vector3.Zero);
                s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
                s.Renderer.MultisampleOnSoftware = false;
                s.World.Quality.AntiAliasing = 4;
                s.Shoot();
                Skip.If(MultisampleTarget.MaxSamples < 4, "this display offers no 4x multisampling");
                // The expected count depends on the machine: 0 on a CPU rasterizer, since the
                // override is off, and the requested 4 on a GPU.
                Assert.Equal(MultisampleTarget.SoftwareRenderer ? 0 : 4, s.Renderer.ViewSamples);
            });
    }

    /// <summary>
    /// The last row is a GPU whose name also contains LLVM, so a match on that word alone would
    /// wrongly call it software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    public void Software_rasterizers_are_told_from_gpus_by_their_renderer_name(string renderer, bool software) =>
        Assert.Equal(software, MultisampleTarget.IsSoftware(renderer));

    [SkippableFact]
    public void The_sky_fills_what_the_world_leaves_uncovered_and_never_covers_the_world()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                // Zenith and horizon share one colour, so the sky has no gradient between them and
                // a corner patch has a predictable blue.
                s.World.Environment.SkyZenith = new ColorRGBA(0.1f, 0.3f, 0.9f);
                s.World.Environment.SkyHorizon = new ColorRGBA(0.1f, 0.3f, 0.9f);
                s.AddMesh(Shapes.Cube(2f), new Material(ShaderNames.Unlit) { Color = new ColorRGBA(1f, 0.1f, 0.1f) }, Vector3.Zero);
                Camera cam = s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero, CameraClearFlags.Skybox);
                cam.FarClipPlane = 50f;
                Picture p = s.Shoot();

                // The cube covers the middle and the sky the corner, so one shot shows both that
                // the sky does not paint over the world and that it fills the rest.
                Vector3 middle = p.Mean(0.45f, 0.45f, 0.55f, 0.55f), corner = p.Mean(0f, 0f, 0.1f, 0.1f);
                Assert.True(middle.X > 0.9f && middle.Z < 0.2f, $"the cube shows {middle}");
                Assert.True(corner.Z > 0.6f && corner.X < 0.3f, $"the sky shows {corner}");
            });
    }

    private static int Greys(Picture p)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                // Red alone is enough in a black and white scene. The range 41 to 214 leaves out
                // nearly black and nearly white pixels but takes in partly covered ones: a plain
                // average with 1, 2 or 3 of 4 samples white gives about 64, 128 or 191.
                if (p.At(x, y).R is > 40 and < 215)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
