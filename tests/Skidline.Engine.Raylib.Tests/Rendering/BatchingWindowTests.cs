/*
 * Renders small scenes in a real window and checks both the pixels and the renderer's counters for
 * meshes that share a material, and for skid marks. Each test is skipped where no window can be
 * opened; otherwise WindowScene.Run calls a lambda that builds the scene, and Shoot draws a frame
 * and returns its picture. World.LastFrame describes the latest frame, so its counters must be
 * read before the next Shoot. Bright samples a patch of a picture, Point adds a coloured light,
 * and Padded makes a mesh too large to batch, as the reference for single drawing.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>Small parts that share a material are drawn as one batch: they must still look, move, vanish and cull as drawn one by one.</summary>
[Collection("Window")]
public class BatchingWindowTests
{
    /// <summary>
    /// Eight cubes in two rows of four. Yaw holds yaw, pitch and roll in radians in its X, Y and Z.
    /// The uneven scales and the mirrored third cube (X scale -1) are there because normals and
    /// face winding go wrong first in such cases when vertices are moved into a shared batch.
    /// </summary>
    private static readonly (Vector3 At, Vector3 Yaw, Vector3 Scale)[] Props =
    [
        (new(-3.2f, 1.4f, 0), new(0.3f, 0.2f, 0f), Vector3.One),
        (new(-1.1f, 1.4f, 0), new(1.1f, 0.5f, 0.2f), new(1.4f, 0.6f, 0.8f)),
        (new(1.1f, 1.4f, 0), new(-0.6f, 0f, 0.4f), new(-1f, 1f, 1f)),
        (new(3.2f, 1.4f, 0), new(0.9f, -0.4f, 0f), new(0.7f, 1.3f, 0.7f)),
        (new(-3.2f, -1.2f, 1), new(2.2f, 0.1f, 0f), Vector3.One),
        (new(-1.1f, -1.2f, 1), new(0f, 0.8f, 0.8f), new(0.5f, 0.5f, 1.6f)),
        (new(1.1f, -1.2f, 1), new(-1.4f, 0.3f, 0.1f), Vector3.One * 1.2f),
        (new(3.2f, -1.2f, 1), new(0.4f, 1.2f, -0.5f), new(1f, 0.8f, 1.1f)),
    ];

    [SkippableFact]
    public void Small_props_that_share_a_material_look_the_same_in_one_call_as_drawn_one_by_one()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        // One material object serves all cubes in both runs, so the mesh size is the only
        // difference between the two pictures.
        var material = new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.9f, 0.55f, 0.2f) };
        material.SetFloat("_Glossiness", 0.6f);
        Picture? alone = null, batched = null;
        int aloneDraws = 0, batchedDraws = 0;

        // A mesh past the batching size is drawn as it is: the same cube with unused vertices on the side.
        foreach (bool big in (bool[])[true, false])
        {
            WindowScene.Run(
                s =>
                {
                    s.AddCamera(new Vector3(0, 0.5f, -9), new Vector3(0, 0.2f, 0));
                    s.AddSun(new Vector3(0.5f, -0.6f, 0.6f));
                    foreach ((Vector3 at, Vector3 ypr, Vector3 scale) in Props)
                    {
                        // Each cube gets a mesh of its own, so the single draw call expected below
                        // cannot come from a shared mesh.
                        MeshRenderer r = s.AddMesh(big ? Padded(Shapes.Cube(1.2f)) : Shapes.Cube(1.2f), material, at);
                        r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(ypr.X, ypr.Y, ypr.Z);
                        r.Transform.LocalScale = scale;
                    }

                    Picture p = s.Shoot();
                    // The picture and its draw count are taken together, while LastFrame still
                    // describes this shot, and kept outside the lambda to be compared after both
                    // runs.
                    if (big)
                    {
                        (alone, aloneDraws) = (p, s.World.LastFrame.DrawCalls);
                    }
                    else
                    {
                        (batched, batchedDraws) = (p, s.World.LastFrame.DrawCalls);
                    }
                },
                480,
                270);
        }

        // Proves that the padded cubes really were drawn singly, eight calls for eight cubes.
        // Without this the picture comparison could be between two batched frames.
        Assert.Equal(Props.Length, aloneDraws);
        Assert.Equal(1, batchedDraws);
        // Lit the same way: positions, normals under rotation, squashing and a mirror, and the gloss.
        float diff = batched!.DifferenceTo(alone!);
        Assert.True(diff < 0.002f, $"batched and single pictures differ by {diff}");
        // Two black pictures would also be equal, so the reference must show something.
        Assert.True(alone!.Mean().X > 0.02f, $"nothing was drawn: {alone.Mean()}");
    }

    [SkippableFact]
    public void A_batched_prop_that_moves_is_drawn_where_it_is_now_and_one_destroyed_or_switched_off_is_gone()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -8), Vector3.Zero);
                s.AddSun(new Vector3(0.2f, -0.4f, 1f));
                var white = new Material(ShaderNames.Lit) { Color = ColorRGBA.White };
                MeshRenderer left = s.AddMesh(Shapes.Cube(1.5f), white, new Vector3(-3, 0, 0));
                MeshRenderer middle = s.AddMesh(Shapes.Cube(1.5f), white, Vector3.Zero);
                MeshRenderer right = s.AddMesh(Shapes.Cube(1.5f), white, new Vector3(3, 0, 0));
                // This shot comes before the changes so that the cubes have already been drawn
                // once at their old places; data kept from it would show up in the next picture.
                Picture before = s.Shoot();
                Assert.True(Bright(before, 0.25f, 0.5f) && Bright(before, 0.5f, 0.5f) && Bright(before, 0.75f, 0.5f), "the three cubes");
                // The spot the left cube moves to must be dark beforehand, or the later check
                // there would prove nothing.
                Assert.False(Bright(before, 0.5f, 0.2f));

                // One change of each kind before a single shot: a move, a destroyed object and a
                // disabled renderer.
                left.Transform.Position = new Vector3(0, 2.2f, 0);
                s.Runtime.Destroy(middle.SceneObject);
                right.Enabled = false;
                Picture after = s.Shoot();

                Assert.True(Bright(after, 0.5f, 0.2f), "the moved cube at its new place");
                Assert.False(Bright(after, 0.25f, 0.5f), "the moved cube still at its old place");
                Assert.False(Bright(after, 0.5f, 0.5f), "the destroyed cube");
                Assert.False(Bright(after, 0.75f, 0.5f), "the switched-off cube");
                // One cube of 12 triangles is left. This also catches leftovers that are submitted
                // but not visible in the sampled patches.
                Assert.Equal(12, s.World.LastFrame.Triangles);

                // Vertices edited in place (a dent) reach the batch without the object moving.
                Mesh m = left.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
                Vector3[] v = m.Vertices;
                for (int i = 0; i < v.Length; i++)
                {
                    // The cube stands at x = 0, so shifting its vertices by 3 shows it where x = 3
                    // appears, at 0.75 of the picture's width. The transform is left alone, so the
                    // change can be noticed only through the mesh.
                    v[i] += new Vector3(3f, 0, 0);
                }

                m.Vertices = v;
                // Marks the mesh as changed after its vertices are written and before the next
                // shot, which has to pick up the new shape.
                m.MarkModified();
                Picture edited = s.Shoot();
                Assert.False(Bright(edited, 0.5f, 0.2f), "the edited cube at its old shape");
                Assert.True(Bright(edited, 0.75f, 0.2f), "the edited cube at its new shape");
            },
            320,
            240);
    }

    [SkippableFact]
    public void Batched_props_behind_the_camera_or_past_their_layers_distance_are_not_drawn()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                Camera cam = s.AddCamera(new Vector3(0, 0, -8), Vector3.Zero);
                // The other layers keep 0, which sets no limit: the Default cube 48 m away is
                // still expected in the picture.
                float[] distances = new float[Layers.Count];
                distances[Layers.Props] = 30f;
                cam.LayerCullDistances = distances;
                s.AddSun(new Vector3(0.2f, -0.4f, 1f));
                var grey = new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.6f, 0.6f, 0.6f) };
                for (int i = 0; i < 4; i++)
                {
                    // Four cubes at x = -3, -1, 1 and 3, about 8 m from the camera and so well
                    // within the 30 m.
                    s.AddMesh(Shapes.Cube(1f), grey, new Vector3(-3 + (i * 2), 0, 0)).SceneObject.Layer = Layers.Props;
                }

                for (int i = 0; i < 3; i++)
                {
                    // The camera stands at z = -8 and looks towards +Z, so these three at z = -20
                    // are behind it.
                    s.AddMesh(Shapes.Cube(1f), grey, new Vector3(i * 2, 0, -20)).SceneObject.Layer = Layers.Props;
                }

                // In the frustum but beyond the layer's 30 m.
                s.AddMesh(Shapes.Cube(1f), grey, new Vector3(0, 0, 40)).SceneObject.Layer = Layers.Props;
                // Same place as the cube before it but on another layer, so the pair differs only
                // in the layer's distance.
                s.AddMesh(Shapes.Cube(1f), grey, new Vector3(0, 0, 40)).SceneObject.Layer = Layers.Default;

                s.Shoot();
                RenderStats f = s.World.LastFrame;
                // Drawn are the four near cubes and the far one on Default, 5 x 12 = 60 triangles.
                // Culled are the three behind the camera and the far one on Props.
                Assert.Equal(5 * 12, f.Triangles);
                Assert.Equal(4, f.CulledRenderers);
                // The five drawn cubes are on two layers yet still go out in one call.
                Assert.Equal(1, f.DrawCalls);
            },
            320,
            240);
    }

    [SkippableFact]
    public void Batched_props_are_lit_by_their_own_point_lights_and_props_under_the_same_lights_share_a_call()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -9), Vector3.Zero);
                // The sun is almost off and shines nearly straight down, and the ambient light is
                // zero, so the faces towards the camera get their colour almost wholly from the
                // point lights.
                s.AddSun(new Vector3(0f, -1f, 0.01f)).Intensity = 0.05f;
                s.World.Environment.AmbientIntensity = 0f;
                // The two lights are 6 m apart with a range of 3 m, so neither reaches the cubes
                // on the other side.
                Point(s, new Vector3(-3, 0, -1.5f), new ColorRGBA(1f, 0.1f, 0.1f));
                Point(s, new Vector3(3, 0, -1.5f), new ColorRGBA(0.1f, 0.2f, 1f));
                var white = new Material(ShaderNames.Lit) { Color = ColorRGBA.White };

                // Made left, right, left, right: the renderers alternate between the two lights.
                foreach (float y in (float[])[1.2f, -1.2f])
                {
                    s.AddMesh(Shapes.Cube(1.2f), white, new Vector3(-3, y, 0));
                    s.AddMesh(Shapes.Cube(1.2f), white, new Vector3(3, y, 0));
                }

                Picture p = s.Shoot();
                // Heights of the two rows in the picture, as fractions from the top: the cubes at
                // y = 1.2 and y = -1.2.
                foreach (float y in (float[])[0.385f, 0.615f])
                {
                    Vector3 left = p.Mean(0.265f, y - 0.03f, 0.3f, y + 0.03f), right = p.Mean(0.7f, y - 0.03f, 0.735f, y + 0.03f);
                    // The wanted colour must be bright and more than twice the other one. Lighting
                    // the whole batch with one set of lights would fail this on one side.
                    Assert.True(left.X > 0.2f && left.X > left.Z * 2f, $"left cube at {y}: {left}");
                    Assert.True(right.Z > 0.2f && right.Z > right.X * 2f, $"right cube at {y}: {right}");
                }

                // Four cubes under two sets of lights make two calls. Since they were created
                // alternately, joining only neighbours in creation order would give four.
                Assert.Equal(2, s.World.LastFrame.DrawCalls);
            },
            320,
            240);
    }

    [SkippableFact]
    public void Skid_marks_draw_only_the_quads_laid_so_far_and_those_show_dark_on_the_ground()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
                s.AddSun(new Vector3(0f, 0f, 1f));
                Mesh wall = Shapes.Grid(12f, 24);
                s.AddMesh(wall, new Material(ShaderNames.Lit) { Color = ColorRGBA.White }, Vector3.Zero);
                SkidMarks marks = s.Runtime.CreateObject("Skid Marks").AddComponent<SkidMarks>();
                // With no marks laid, only the wall's triangles may be counted: room kept for
                // later marks must not be drawn.
                s.Shoot();
                Assert.Equal(wall.TriangleCount, s.World.LastFrame.Triangles);

                // A trail across the middle of the view, on the wall as its ground.
                int last = -1;
                for (int i = 0; i < 16; i++)
                {
                    // Each call returns the index that the next one passes in, which links the
                    // marks into one trail; -1 starts a new one. The normal points along -Z, from
                    // the wall towards the camera.
                    last = marks.AddSkidMark(new Vector3(-2f + (i * 0.25f), 0, 0), -Vector3.UnitZ, 1f, last);
                }

                Picture p = s.Shoot();
                // Sixteen marks add two triangles each, 32 on top of the wall, the first mark
                // included.
                Assert.Equal(wall.TriangleCount + (16 * 2), s.World.LastFrame.Triangles);
                // The ground sample has the same width as the trail sample but lies higher up,
                // clear of the marks, so the two differ by the trail and not by the side of the
                // picture.
                Vector3 trail = p.Mean(0.45f, 0.49f, 0.55f, 0.51f), ground = p.Mean(0.45f, 0.3f, 0.55f, 0.35f);
                Assert.True(trail.X < ground.X * 0.6f, $"trail {trail} against the ground {ground}");

                // After clearing, the count must fall back to the wall alone, so the old quads may
                // not linger in the mesh that is drawn.
                marks.Clear();
                s.Shoot();
                Assert.Equal(wall.TriangleCount, s.World.LastFrame.Triangles);
            },
            320,
            240);
    }

    /// <summary>
    /// Adds a point light with a short range of 3 m, so that a test can light one group of cubes
    /// and leave another dark.
    /// </summary>
    private static void Point(WindowScene s, Vector3 at, ColorRGBA color)
    {
        SceneObject o = s.Runtime.CreateObject("Point Light");
        o.Transform.Position = at;
        Light l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = 3f;
        l.Intensity = 3f;
    }

    /// <summary>
    /// Averages a patch of 6% of the picture's width and height around the point, given as
    /// fractions from the top left, and compares the length of the colour vector. A grey of 0.2 per
    /// channel gives about 0.35 and passes; 0.15 gives about 0.26 and does not.
    /// </summary>
    private static bool Bright(Picture p, float x, float y) => p.Mean(x - 0.03f, y - 0.03f, x + 0.03f, y + 0.03f).Length() > 0.3f;

    /// <summary>The mesh with more unused vertices than a batched part may have, held by zero-area triangles.</summary>
    private static Mesh Padded(Mesh m)
    {
        Vector3[] v = m.Vertices, n = m.Normals;
        int extra = 1200, first = v.Length;
        // Resize makes new arrays, so the mesh passed in is not lengthened.
        Array.Resize(ref v, first + extra);
        Array.Resize(ref n, first + extra);
        // Every added vertex is a copy of the first, which leaves the bounds unchanged and makes
        // every added triangle collapse to a point.
        Array.Fill(v, v[0], first, extra);
        Array.Fill(n, Vector3.UnitY, first, extra);
        var t = m.Triangles.ToList();
        // Uses each added vertex once, 1200 / 3 = 400 triangles, so the indices refer to them
        // although they cover no pixels.
        for (int i = 0; i + 2 < extra; i += 3)
        {
            t.AddRange([first + i, first + i + 1, first + i + 2]);
        }

        // Only positions and normals are carried over, which is enough for the untextured material
        // used here.
        var padded = new Mesh("Padded " + m.Name) { Vertices = v, Normals = n };
        padded.Triangles = [.. t];
        return padded;
    }
}
