/*
 * Exercises visual effects through their data, without looking at drawn pixels: colour lookup
 * tables, the grading effect's choice of table, particle counts, skid-mark geometry and the size
 * of the 3D view. The particle tests call Simulate with fixed time steps, so the expected counts
 * follow from rate, lifetime and elapsed time. The grading test instead runs a frame of the world
 * so that the effect can initialise itself from the settings.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void A_neutral_lut_leaves_colours_and_a_warm_one_shifts_them_towards_red()
    {
        Texture2D neutral = LutTexture.Neutral(16);
        // Grey 0.5 should come out near 0.6 in red and 0.4 in blue; the thresholds leave room for
        // the table's coarse steps. Min keeps bright reds from exceeding 1.
        Texture2D warm = LutTexture.Create(16, c => new ColorRGBA(Math.Min(1, c.R * 1.2f), c.G, c.B * 0.8f));
        var grey = new ColorRGBA(0.5f, 0.5f, 0.5f);

        ColorRGBA same = LutTexture.Apply(neutral, grey);
        ColorRGBA warmed = LutTexture.Apply(warm, grey);

        Assert.Equal(0.5f, same.R, 2);
        Assert.Equal(0.5f, same.B, 2);
        Assert.True(warmed.R > 0.55f && warmed.B < 0.45f);
    }

    [Fact]
    public void The_grading_effect_starts_with_the_stored_filter_and_applies_a_new_choice()
    {
        using var w = new TestWorld();
        // The tables have equal contents, so the checks compare references to tell which one was
        // chosen.
        Texture2D[] luts = [LutTexture.Neutral(4), LutTexture.Neutral(4), LutTexture.Neutral(4)];
        // Stored before the effect exists, because the effect picks up its first filter while
        // starting.
        w.Runtime.Settings.SetInt("filter", 2);
        SceneObject cam = w.Create("cam");
        cam.AddComponent<Camera>();
        cam.AddComponent<LUTTextures>().Lut_Textures = luts;
        ColorGradingEffect fx = cam.AddComponent(new ColorGradingEffect { FilterPrefKey = "filter" });
        w.Frames(1);
        Assert.Same(luts[2], fx.LutTexture);
        Assert.Same(luts[2], fx.WorldLut);

        w.Runtime.Settings.SetInt("filter", 1);
        // After a settings change this call makes the effect read the stored choice again.
        fx.Set_LUT_Texture();
        Assert.Equal(1, fx.LutTexturePref);
        Assert.Same(luts[1], fx.LutTexture);
        Assert.Same(luts[1], fx.WorldLut);
    }

    [Fact]
    public void Particles_follow_the_rate_stop_when_emission_is_off_and_die_at_their_lifetime()
    {
        using var w = new TestWorld();
        ParticleSystem ps = w.Create("boost").AddComponent(new ParticleSystem { EmissionRate = 50, StartLifetimeMin = 2, StartLifetimeMax = 2, MaxParticles = 500 });
        // 50 steps of 0.02 s make one second, so a rate of 50 gives about 50 particles, far below
        // the cap of 500.
        for (int i = 0; i < 50; i++)
        {
            ps.Simulate(0.02f);
        }

        Assert.InRange(ps.ParticleCount, 49, 51);

        ps.EmissionEnabled = false;
        for (int i = 0; i < 60; i++)
        {
            ps.Simulate(0.02f);
        }

        // Those born in the first 0.2 s have lived their 2 s.
        Assert.InRange(ps.ParticleCount, 36, 44);
        // The clock goes from 2.2 s to 3.4 s. The last particles were born at about 1 s and die at
        // about 3 s, so none remain.
        for (int i = 0; i < 60; i++)
        {
            ps.Simulate(0.02f);
        }

        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle()
    {
        using var w = new TestWorld();
        ParticleSystem ps = w.Create("puff").AddComponent(new ParticleSystem { EmissionRate = 0, Duration = 1, StartLifetimeMin = 10, StartLifetimeMax = 10 });
        ps.Bursts.Add(new ParticleBurst(0.1f, 7));
        // 1.5 s with a cycle of 1 s passes the burst time at 0.1 s and 1.1 s, giving 2 × 7 = 14.
        // The 10 s lifetime keeps both bursts alive for the count.
        for (int i = 0; i < 150; i++)
        {
            ps.Simulate(0.01f);
        }

        Assert.Equal(14, ps.ParticleCount);
    }

    [Fact]
    public void Skid_marks_join_into_quads_that_face_the_ground_normal()
    {
        using var w = new TestWorld();
        SkidMarks marks = w.Create("Skidmarks").AddComponent<SkidMarks>();
        // An index of -1 starts a new strip; passing the returned index joins the next mark to the
        // previous one.
        int last = marks.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 1f, -1);
        last = marks.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, last);
        // Only 0.05 m further on, so no new mark is added and the old index comes back.
        Assert.Equal(last, marks.AddSkidMark(new Vector3(0, 0, 1.05f), Vector3.UnitY, 1f, last));

        Mesh m = marks.Mesh!;
        // A mark owns four vertices and six triangle indices, so its data starts at last * 4 and
        // last * 6.
        int v = last * 4;
        int[] t = m.Triangles;
        for (int k = 0; k < 6; k += 3)
        {
            Vector3 a = m.Vertices[t[(last * 6) + k]], b = m.Vertices[t[(last * 6) + k + 1]], c = m.Vertices[t[(last * 6) + k + 2]];
            // The cross product follows the winding order; a positive Y means the triangle faces
            // up, along the ground normal.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }

        Assert.Equal(0.28f, Vector3.Distance(m.Vertices[v + 2], m.Vertices[v + 3]), 4);
        Assert.True(m.Colors[v].A > 0f);
        Assert.NotNull(marks.GetComponent<MeshRenderer>());
    }

    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720)]
    [InlineData(832, 468, 1280, 720, 832, 468)]
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    public void The_3d_view_is_drawn_at_the_set_resolution_never_above_the_window(int rw, int rh, int ww, int wh, int ew, int eh)
    {
        var q = new QualitySettings();
        // Zero stands for no resolution set, in which case the view takes the window's size.
        if (rw > 0)
        {
            q.SetRenderResolution(rw, rh);
        }

        Assert.Equal((ew, eh), q.ViewSize(ww, wh));
    }
}
