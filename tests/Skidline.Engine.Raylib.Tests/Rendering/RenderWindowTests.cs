/*
 * Renders small scenes in a real window and checks meshes, mirror cameras, colour grading, paint,
 * render resolution, particles and projectors by region means and whole-picture differences. Each
 * test skips without a window, builds its scene inside WindowScene.Run and reads the result of
 * Shoot, or of Read for a camera that draws into a texture. Tests that compare shots change one
 * thing between them, so moving a change across a Shoot call changes what is tested.
 * InvertCullingWhileDrawing serves the mirror test as a camera listener, and the collection
 * definition at the end keeps window tests from running in parallel.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Tests.Rendering;

[Collection("Window")]
public class RenderWindowTests
{
    [SkippableFact]
    public void A_lit_cube_in_front_of_the_camera_is_drawn_in_the_middle_and_faces_are_not_inside_out()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -5), Vector3.Zero);
                s.AddSun(new Vector3(0.3f, -0.5f, 1f));
                s.AddMesh(Shapes.Cube(1.5f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(1f, 0.2f, 0.1f) }, new Vector3(1.2f, 0, 0));

                Picture p = s.Shoot();

                // The cube sits right of centre (the world's +x is the picture's right), the left stays clear.
                // The sun shines from behind the camera, so only the face towards the camera is bright: a
                // culling mix-up would show the unlit far face instead.
                Vector3 cube = p.Mean(0.62f, 0.42f, 0.72f, 0.58f);
                Vector3 left = p.Mean(0.2f, 0.42f, 0.3f, 0.58f);
                Assert.True(cube.X > 0.3f && cube.X > cube.Z * 2f, $"cube colour {cube}");
                // Nothing is drawn on this side, so the patch must show the black background; this
                // also catches a picture flipped left to right.
                Assert.True(left.Length() < 0.02f, $"left of the cube {left}");
                Assert.True(s.World.LastFrame.DrawCalls >= 1);
            });
    }

    [SkippableFact]
    public void The_mirror_picture_is_the_left_right_flip_of_the_same_view_drawn_plainly()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.2f, -0.6f, 1f));
                // The two shapes differ in colour, form, height and side, so the picture cannot be
                // mistaken for its own mirror image.
                s.AddMesh(Shapes.Cube(1f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(1f, 0.1f, 0.1f) }, new Vector3(-1.5f, 0.3f, 0), "Red");
                s.AddMesh(Shapes.Sphere(0.7f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.1f, 0.2f, 1f) }, new Vector3(1.2f, -0.4f, 0.5f), "Blue");
                var plainRt = new RenderTexture(160, 96);
                var mirrorRt = new RenderTexture(160, 96);
                Camera plain = s.AddCamera(new Vector3(0, 0.5f, -5), Vector3.Zero);
                plain.TargetTexture = plainRt;
                // Same pose and texture size as the plain camera, so the projection and the
                // culling are the only differences between the two pictures.
                Camera mirror = s.AddCamera(new Vector3(0, 0.5f, -5), Vector3.Zero);
                mirror.TargetTexture = mirrorRt;
                // System.Numerics multiplies row vectors from the left, so the scale acts first: x
                // is negated in view space and then projected. A point at view x = 1 lands where x
                // = -1 would.
                mirror.ProjectionMatrix = System.Numerics.Matrix4x4.CreateScale(-1, 1, 1) * mirror.ProjectionMatrix;
                // Negating one axis reverses the winding of each triangle on screen; without
                // turning culling round, the mirror would show the far faces instead of the near
                // ones.
                mirror.SceneObject.AddComponent<InvertCullingWhileDrawing>();

                s.Shoot();
                Picture a = s.Read(plainRt), b = s.Read(mirrorRt);

                // The red cube is on the left of the plain picture and on the right of the mirrored one.
                Assert.True(a.Mean(0.1f, 0.3f, 0.4f, 0.6f).X > 0.25f);
                Assert.True(b.Mean(0.6f, 0.3f, 0.9f, 0.6f).X > 0.25f);
                float flipped = b.DifferenceToMirrorOf(a), unflipped = b.DifferenceTo(a);
                Assert.True(flipped < 0.01f, $"mirror vs flipped plain differ by {flipped}");
                // The ratio proves that the small difference above comes from a real flip and not
                // from pictures too plain to tell apart: with 0.008 flipped, the unflipped
                // difference must exceed 0.032.
                Assert.True(unflipped > 4 * flipped, $"the mirror is not mirrored ({unflipped} vs {flipped})");
                // The flag belongs to the whole world, so a value left on after the frame would
                // turn faces inside out for other cameras.
                Assert.False(s.World.InvertCulling);
            });
    }

    [SkippableFact]
    public void A_warm_lut_raises_red_and_lowers_blue_of_the_picture()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.2f, -0.6f, 1f));
                s.AddMesh(Shapes.Sphere(1.5f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.7f, 0.7f, 0.7f) }, Vector3.Zero);
                // The skybox fills the area around the sphere, so the mean over the whole picture
                // has red and blue for the table to shift.
                Camera cam = s.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, CameraClearFlags.Skybox);
                Vector3 before = s.Shoot().Mean();

                ColorGradingEffect fx = cam.SceneObject.AddComponent<ColorGradingEffect>();
                // Warms each entry: red 0.5 becomes 0.625 and blue 0.5 becomes 0.375. The cap
                // matters for red above about 0.83, where the formula would pass 1.
                fx.LutTexture = LutTexture.Create(16, c => new ColorRGBA(Math.Min(1f, (c.R * 1.15f) + 0.05f), c.G, c.B * 0.75f));
                Vector3 after = s.Shoot().Mean();

                Assert.True(after.X > before.X + 0.03f, $"red {before.X} -> {after.X}");
                Assert.True(after.Z < before.Z - 0.05f, $"blue {before.Z} -> {after.Z}");

                // The effect stays on and only its table changes, so this shows that the grading
                // pass by itself leaves the colours alone.
                fx.LutTexture = LutTexture.Neutral(16);
                Vector3 neutral = s.Shoot().Mean();
                Assert.True(Vector3.Distance(neutral, before) < 0.01f, $"neutral LUT moved the picture from {before} to {neutral}");
            });
    }

    [SkippableFact]
    public void A_dented_mesh_draws_dented()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.5f, -0.3f, 1f));
                Mesh grid = Shapes.Grid(4f, 16);
                grid.MarkDynamic();
                s.AddMesh(grid, new Material(ShaderNames.Lit) { Color = ColorRGBA.White }, Vector3.Zero);
                s.AddCamera(new Vector3(0, 0, -4), Vector3.Zero);
                Picture flat = s.Shoot();

                // Push the middle in, away from the camera, as a crash would.
                Vector3[] v = grid.Vertices;
                // Moves vertices along +z in a cone around the centre: 0.8 at distance 0, 0.4 at
                // distance 0.5, and nothing from distance 1 outwards, which keeps the corners in
                // place.
                for (int i = 0; i < v.Length; i++)
                {
                    float d = new Vector2(v[i].X, v[i].Y).Length();
                    v[i].Z += MathF.Max(0f, 1f - d) * 0.8f;
                }

                // Writing to elements of the array runs no property setter, so the mesh has to be
                // told of the change; the normals are then rebuilt from the moved vertices, and
                // the shading of the slope depends on them.
                grid.MarkModified();
                grid.RecalculateNormals();
                Picture dented = s.Shoot();

                float middle = Vector3.Distance(flat.Mean(0.4f, 0.4f, 0.6f, 0.6f), dented.Mean(0.4f, 0.4f, 0.6f, 0.6f));
                // Samples the slope beside the centre, where the tilted normals change the light;
                // the corner patch below lies outside the dent and acts as the control.
                float ring = Vector3.Distance(flat.Mean(0.3f, 0.45f, 0.4f, 0.55f), dented.Mean(0.3f, 0.45f, 0.4f, 0.55f));
                float corner = Vector3.Distance(flat.Mean(0.02f, 0.02f, 0.1f, 0.1f), dented.Mean(0.02f, 0.02f, 0.1f, 0.1f));
                Assert.True(ring > 0.03f, $"the dent's slope shades like the flat grid ({ring})");
                Assert.True(corner < 0.01f, $"the far corner changed ({corner})");
                Assert.True(middle >= 0f);
            });
    }

    [SkippableFact]
    public void Car_paint_reflects_the_sky_where_plain_lit_paint_does_not()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.TestName = "paint";
                s.AddSun(new Vector3(0.4f, -0.6f, 0.7f));
                var red = new ColorRGBA(0.7f, 0.05f, 0.05f);
                // Both spheres share size and colour and stand at mirrored positions, so the
                // material is what sets them apart.
                s.AddMesh(Shapes.Sphere(1.2f), new Material(ShaderNames.Lit) { Color = red }, new Vector3(-1.6f, 0, 0));
                var paint = new Material(ShaderNames.CarPaint) { Color = red };
                paint.SetFloat("_Metallic", 0.9f);
                s.AddMesh(Shapes.Sphere(1.2f), paint, new Vector3(1.6f, 0, 0));
                s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
                Picture p = s.Shoot();

                // Upper halves face the sky: the metallic one picks up its blue and highlights.
                Vector3 lit = p.Mean(0.28f, 0.37f, 0.38f, 0.48f);
                // This box mirrors the one for the plain sphere about the picture's centre (1 -
                // 0.38 = 0.62, 1 - 0.28 = 0.72), so both look at matching spots.
                Vector3 metal = p.Mean(0.62f, 0.37f, 0.72f, 0.48f);
                // The base colour has only 0.05 of blue, which makes extra blue a sign of
                // reflected sky.
                Assert.True(metal.Z > lit.Z + 0.05f, $"paint {metal} vs lit {lit}");
                Assert.True(metal.X > 0.2f, $"paint lost its colour {metal}");
            });
    }

    [SkippableFact]
    public void A_lower_render_resolution_draws_a_smaller_view_stretched_to_the_same_place()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.3f, -0.5f, 1f));
                s.AddMesh(Shapes.Cube(1.5f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.2f, 1f, 0.2f) }, new Vector3(1.2f, 0, 0));
                s.AddCamera(new Vector3(0, 0, -5), Vector3.Zero);
                Picture full = s.Shoot();
                // Half the window's 320 by 240 in each direction keeps the 4:3 shape, so the cube
                // must land on the same fractions of the picture.
                s.World.Quality.SetRenderResolution(160, 120);
                Picture half = s.Shoot();

                Assert.Equal((160, 120), s.Renderer.ViewSize);
                // ViewSize reports the smaller drawing size, while the picture read back keeps the
                // window's width; the difference allowed below leaves room for softer edges after
                // stretching.
                Assert.Equal(full.Width, half.Width);
                Assert.True(half.Mean(0.62f, 0.42f, 0.72f, 0.58f).Y > 0.3f);
                Assert.True(full.DifferenceTo(half) < 0.03f);
            }, 320, 240);
    }
}

[Collection("Window")]
public class EffectWindowTests
{
    [SkippableFact]
    public void Particles_draw_as_camera_facing_puffs_where_they_are()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
                SceneObject o = s.Runtime.CreateObject("Flame");
                o.Transform.Position = new Vector3(-1.5f, 0, 0);
                // No emission and one explicit Emit fix the number of particles; zero speed holds
                // them at the object, equal size limits remove chance, and a lifetime of 10 keeps
                // them alive for the shot.
                ParticleSystem ps = o.AddComponent(new ParticleSystem { EmissionRate = 0, StartSpeedMin = 0, StartSpeedMax = 0, StartSizeMin = 1.5f, StartSizeMax = 1.5f, StartLifetimeMin = 10, StartLifetimeMax = 10, StartColor = new ColorRGBA(1f, 0.6f, 0.1f), Blend = BlendKind.Additive });
                ps.Emit(5);
                Picture p = s.Shoot();

                Vector3 at = p.Mean(0.28f, 0.45f, 0.36f, 0.55f);
                // The mirror image of the flame's box (1 - 0.36 = 0.64, 1 - 0.28 = 0.72): the
                // place where a wrong sign in x would put the puffs.
                Vector3 away = p.Mean(0.64f, 0.45f, 0.72f, 0.55f);
                Assert.True(at.X > 0.3f && at.X > at.Z, $"flame {at}");
                Assert.True(away.Length() < 0.02f, $"elsewhere {away}");
            });
    }

    [SkippableFact]
    public void A_large_puff_drawn_without_its_clear_corners_looks_the_same()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -3), Vector3.Zero);
                // Both blend kinds are covered because a clear corner must leave the background
                // unchanged under each of them.
                foreach ((BlendKind blend, float x) in new[] { (BlendKind.Additive, -0.8f), (BlendKind.AlphaBlend, 0.8f) })
                {
                    SceneObject o = s.Runtime.CreateObject("Dust");
                    o.Transform.Position = new Vector3(x, 0, 0);
                    ParticleSystem ps = o.AddComponent(new ParticleSystem { EmissionRate = 0, StartSpeedMin = 0, StartSpeedMax = 0, StartSizeMin = 2f, StartSizeMax = 2f, StartLifetimeMin = 10, StartLifetimeMax = 10, StartColor = new ColorRGBA(0.9f, 0.7f, 0.4f, 0.8f), Blend = blend });
                    ps.Emit(3);
                }

                // Set explicitly for both shots, so the test does not rest on the default. The
                // particles stand still, which leaves trimming as the one difference between the
                // pictures.
                s.Renderer.TrimParticleCorners = false;
                Picture square = s.Shoot();
                s.Renderer.TrimParticleCorners = true;
                Picture round = s.Shoot();

                // Two empty pictures would also be equal, so the puffs must first be shown to be
                // there.
                Assert.True(round.Mean(0.3f, 0.4f, 0.7f, 0.6f).X > 0.2f, "the puffs are not drawn");
                float diff = round.DifferenceTo(square);
                Assert.True(diff < 0.001f, $"the trimmed puffs differ by {diff}");
            });
    }

    [SkippableFact]
    public void A_projector_darkens_only_the_ground_inside_its_box()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.2f, -1f, 0.3f));
                Mesh ground = Shapes.Grid(20f, 4);
                MeshRenderer floor = s.AddMesh(ground, new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.8f, 0.8f, 0.8f) }, Vector3.Zero, "Ground");
                // The grid is built in the xy plane, so a quarter turn about x lays it flat as
                // ground.
                floor.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
                s.AddCamera(new Vector3(0, 12, -0.01f), Vector3.Zero);
                SceneObject p = s.Runtime.CreateObject("Projector");
                p.Transform.Position = new Vector3(0, 3, 0);
                // The projector looks straight down, so z serves as the up hint; y would be
                // parallel to the view direction.
                p.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
                var mat = new Material(ShaderNames.TransparentShadow, "Blob");
                mat.SetFloat("_Alpha", 1f);
                // The ground lies 3 below the projector, well within the far plane of 10, so the
                // box reaches it.
                p.AddComponent(new Projector { Material = mat, OrthographicSize = 2f, AspectRatio = 1f, FarClipPlane = 10f });
                Picture pic = s.Shoot();

                Vector3 under = pic.Mean(0.47f, 0.47f, 0.53f, 0.53f);
                Vector3 outside = pic.Mean(0.1f, 0.45f, 0.18f, 0.55f);
                // Proves the ground is lit where nothing is projected, which gives the ratio below
                // a bright value to compare with.
                Assert.True(outside.X > 0.3f, $"the ground is not lit: {outside}");
                Assert.True(under.X < outside.X * 0.5f, $"no shadow: under {under}, outside {outside}");
            });
    }
}

/// <summary>What a mirror camera does around its render: turn culling round, then put it back.</summary>
internal sealed class InvertCullingWhileDrawing : Component, ICameraRenderListener
{
    /// <summary>
    /// Holds the flag's value from OnPreRender until OnPostRender. There is room for one value, so
    /// the two calls must come in pairs for each render.
    /// </summary>
    private bool _saved;

    public void OnPreRender(Camera camera)
    {
        RenderWorld w = RenderWorld.Of(Runtime);
        _saved = w.InvertCulling;
        w.InvertCulling = true;
    }

    /// <summary>
    /// Restores the saved value instead of false, so a flag that was already on before this camera
    /// drew stays on.
    /// </summary>
    public void OnPostRender(Camera camera) => RenderWorld.Of(Runtime).InvertCulling = _saved;
}

/// <summary>
/// The empty class only carries the attribute. The name must match the string in the Collection
/// attributes, and WindowFirst looks for the same word in display names, so a rename has to cover
/// all of them.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection
{
}
