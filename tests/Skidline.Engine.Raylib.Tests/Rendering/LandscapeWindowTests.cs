/*
 * Draws terrain and sky in a real window and judges them by the mean colour of picture regions,
 * not by exact pixels. Each test skips when no window can be opened, builds its scene in the
 * callback given to WindowScene.Run, calls Shoot, then compares Mean over boxes given as left,
 * top, right and bottom fractions of the picture. The helpers at the end build inputs whose
 * weights, tilt, cloud and range are known exactly, so a colour can be traced back to one cause.
 * Shots taken within a test share one scene, so the order of changes and shots matters.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>The ground's blend of grass, earth, sand and rock, and the sky's clouds and horizon, as drawn in the window.</summary>
[Collection("Window")]
public class LandscapeWindowTests
{
    [SkippableFact]
    public void Terrain_draws_grass_green_sand_yellow_and_a_steep_face_as_rock_whatever_its_weights()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.TestName = "terrain";
                s.AddSun(new Vector3(0.2f, -0.9f, 0.3f));
                // Equal channels make the texture a neutral grey, so a hue that differs between
                // panels comes from the weights or the slope and not from the texture.
                var material = new Material(ShaderNames.Terrain) { MainTexture = Flat(64, 128, 128, 128, 128) };

                // Three panels seen from above: flat grass, flat sand, and a face standing nearly upright that weighs grass.
                var grass = new ColorRGBA(1, 0, 0, 0);
                s.AddMesh(Panel(grass, tilt: 0f), material, new Vector3(-2.2f, 0, 0));
                s.AddMesh(Panel(new ColorRGBA(0, 0, 1, 0), tilt: 0f), material, new Vector3(0, 0, 0));
                // Same weights as the first panel, so only the slope can turn it to rock. At 1.3
                // radians (about 74 degrees) its upper side faces -x, and from above its 1.8 m
                // shrink to about 1.8 * cos 1.3 = 0.48 m, hence the narrow box used for rock
                // below.
                s.AddMesh(Panel(grass, tilt: 1.3f), material, new Vector3(2.2f, 0, 0));
                // The small z offset keeps the view from running exactly along the y axis, where a
                // look-at has no usable up direction.
                s.AddCamera(new Vector3(0, 6, -0.01f), Vector3.Zero);
                Picture p = s.Shoot();

                Vector3 g = p.Mean(0.18f, 0.42f, 0.26f, 0.58f), sand = p.Mean(0.46f, 0.42f, 0.54f, 0.58f), rock = p.Mean(0.76f, 0.45f, 0.8f, 0.55f);
                Assert.True(g.Y > g.X + 0.05f && g.Y > g.Z + 0.1f, $"grass is not green: {g}");
                Assert.True(sand.X > sand.Z + 0.15f && sand.X > g.X + 0.2f, $"sand is not sandy: {sand} (grass {g})");
                // Red and green close together stand for grey; the lower limit on red rejects a
                // black patch, which would otherwise pass as grey too.
                Assert.True(MathF.Abs(rock.X - rock.Y) < 0.08f && rock.Y < g.Y + 0.1f && rock.X > 0.03f, $"a steep face is not grey rock: {rock}");
            });
    }

    [SkippableFact]
    public void A_sky_texture_puts_clouds_overhead_and_a_range_on_the_horizon_where_the_bare_sky_is_a_plain_gradient()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.TestName = "sky";
                s.World.Environment.SkyGround = new ColorRGBA(0.7f, 0.15f, 0.1f);
                // Aiming 0.55 up for each 1 forward tilts the view by about 29 degrees, so the
                // horizon falls low in the picture and the top shows the sky overhead.
                s.AddCamera(new Vector3(0, 2, 0), new Vector3(0, 2.55f, 1), CameraClearFlags.Skybox).FieldOfView = 70f;
                Picture bare = s.Shoot();

                // A range only on bearings east of north (the right of the view); cloud cover all over.
                s.World.Environment.SkyTexture = Sky(64, cloud: 255, rangeEast: 180);
                Picture layered = s.Shoot();
                // Only the cloud amount differs from the texture before, so the comparison
                // overhead isolates the clouds, and the range is judged without cloud cover.
                s.World.Environment.SkyTexture = Sky(64, cloud: 0, rangeEast: 180);
                Picture clear = s.Shoot();

                // Compares the red of a right and a left patch at the same height low in the
                // picture; a sky that is the same at every bearing gives nearly zero.
                static float Side(Picture p) => MathF.Abs(p.Mean(0.7f, 0.8f, 0.95f, 0.87f).X - p.Mean(0.05f, 0.8f, 0.4f, 0.87f).X);
                Assert.True(Side(bare) < 0.02f, $"the bare sky differs between its sides ({Side(bare)})");
                Assert.True(Side(clear) > 0.08f, $"no range stands on one side of the horizon ({Side(clear)})");
                Vector3 overcast = layered.Mean(0.3f, 0.05f, 0.7f, 0.2f), blue = clear.Mean(0.3f, 0.05f, 0.7f, 0.2f);
                // Blue minus red measures how blue a patch is: white cloud pulls it towards zero,
                // whatever the brightness.
                Assert.True(overcast.Z - overcast.X < (blue.Z - blue.X) - 0.1f, $"clouds do not whiten the sky overhead: {overcast} against {blue}");
            },
            width: 320,
            height: 240);
    }

    private static Texture2D Flat(int size, byte r, byte g, byte b, byte a)
    {
        var t = new Texture2D(size, size, mipMaps: false, "flat") { WrapMode = TextureWrapMode.Repeat };
        // Pixels holds four bytes per pixel in the order r, g, b, a, so the loop steps by whole
        // pixels; Apply follows the last write.
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r;
            t.Pixels[i + 1] = g;
            t.Pixels[i + 2] = b;
            t.Pixels[i + 3] = a;
        }

        t.Apply();
        return t;
    }

    private static Texture2D Sky(int size, byte cloud, byte rangeEast)
    {
        var t = new Texture2D(size, size, mipMaps: false, "sky") { WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                float bearing = x / (float)size;
                t.Pixels[i] = cloud;
                // The range covers only part of the columns: at size 64, x = 34 to 47 pass (34/64
                // = 0.531, 47/64 = 0.734), while 48/64 = 0.75 is already out. The other half stays
                // empty for the side-to-side comparison.
                t.Pixels[i + 1] = bearing > 0.52f && bearing < 0.75f ? rangeEast : (byte)0;
                t.Pixels[i + 2] = 0;
                t.Pixels[i + 3] = 200;
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A 1.8 m square panel facing up, turned about z by <paramref name="tilt"/> radians, every corner carrying <paramref name="weights"/>.</summary>
    private static Mesh Panel(ColorRGBA weights, float tilt)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        Vector3[] v = [new(-0.9f, 0, -0.9f), new(0.9f, 0, -0.9f), new(0.9f, 0, 0.9f), new(-0.9f, 0, 0.9f)];
        // The tilt goes into the vertices themselves, so the renderer's transform stays unrotated
        // and is used for position only.
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(v[i], q);
        }

        var t = new List<int>();
        var vl = v.ToList();
        // The facing direction turns with the panel, so both triangles are oriented towards its
        // own upper side at any tilt.
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        TestMeshes.AddOriented(t, vl, 0, 1, 2, up);
        TestMeshes.AddOriented(t, vl, 0, 2, 3, up);
        var m = new Mesh("Panel") { Vertices = v, Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], Colors = [weights, weights, weights, weights] };
        m.Triangles = t.ToArray();
        // Normals depend on the triangles, so this comes after they are set.
        m.RecalculateNormals();
        return m;
    }
}
