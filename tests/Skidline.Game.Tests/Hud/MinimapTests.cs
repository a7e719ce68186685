/*
 * Checks that the minimap turns world positions into places on a square picture, draws the player
 * as an arrow and other cars as dots, and hides when it should. Rig builds a world with a tagged
 * overhead camera and a car, attaches the map and runs two frames; each caller then disposes the
 * returned world. Tests move the car or change a setting, run frames, and read the map's state,
 * which is refreshed as frames run.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Hud;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Hud;

public class MinimapTests
{
    /// <summary>
    /// Half the height of the orthographic view, so the picture spans -1000 to 1000 m. As fractions
    /// of its side, u = 0.5 + x / 2000 and v = 0.5 - z / 2000, with v growing downwards: x 500, z
    /// -250 gives 0.75 and 0.625.
    /// </summary>
    private const float Extent = 1000f;
    private const string Tag = "MapCamera";

    /// <summary>A map camera placed as the maps place theirs: 1200 m up, looking straight down, +z at the top.</summary>
    private static (TestWorld World, Minimap Map, SceneObject Car) Rig(Vector3 carAt, float yawDeg)
    {
        var w = new TestWorld();
        SceneObject cam = w.Create("Map Camera");
        cam.Tag = Tag;
        cam.Transform.Position = new Vector3(0, 1200, 0);
        // A quarter turn about x sends the camera's forward axis from +z to -y and its up axis
        // from +y to +z, which puts +z at the top of the picture.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Camera c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = Extent;
        // Must be off, because the minimap hides while this camera is enabled.
        c.Enabled = false;

        SceneObject car = w.Create("Player");
        Pose(car, carAt, yawDeg);
        Minimap map = Minimap.Attach(w.Runtime, car, Tag);
        w.Frames(2);
        return (w, map, car);
    }

    private static void Pose(SceneObject car, Vector3 at, float yawDeg)
    {
        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
    }

    /// <summary>
    /// Takes the expected place as a fraction of the picture's side and scales it, since the map
    /// reports positions in units of Minimap.Side.
    /// </summary>
    private static void Near(Vector2 expectedFraction, Vector2 actual) =>
        Assert.InRange(Vector2.Distance(expectedFraction * Minimap.Side, actual), 0f, 0.01f);

    /// <summary>
    /// Shortest angle between two headings, so that 359 and 1 count as close. For 350 and 10: (340
    /// + 540) % 360 = 160, minus 180 is -20, giving 20. The 540 keeps the remainder non-negative as
    /// long as a - b is at least -540.
    /// </summary>
    private static float AngleDiff(float a, float b) => MathF.Abs(((a - b + 540f) % 360f) - 180f);

    // x right, z up on the picture; yaw turns +z (up) towards +x (right), i.e. clockwise as seen from above.
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 0f, 90f, 0.5f, 0.5f, 90f)]
    [InlineData(500f, -250f, 180f, 0.75f, 0.625f, 180f)]
    [InlineData(-1000f, 1000f, -90f, 0f, 0f, 270f)]
    [InlineData(1000f, -1000f, 45f, 1f, 1f, 45f)]
    [InlineData(995f, 995f, 135f, 0.9975f, 0.0025f, 135f)]
    public void The_arrow_sits_where_the_car_is_and_points_where_it_heads(float x, float z, float yaw, float u, float v, float heading)
    {
        (TestWorld w, Minimap map, _) = Rig(new Vector3(x, 12f, z), yaw);
        using (w)
        {
            Assert.True(map.Shown);
            Assert.Equal(u * Minimap.Side, map.ArrowPosition.X, 0.5f);
            Assert.Equal(v * Minimap.Side, map.ArrowPosition.Y, 0.5f);
            Assert.InRange(AngleDiff(map.ArrowHeading, heading), 0f, 0.5f);
        }
    }

    [Fact]
    public void The_arrow_follows_the_car_frame_by_frame_and_a_car_past_the_edge_stays_on_it()
    {
        (TestWorld w, Minimap map, SceneObject car) = Rig(Vector3.Zero, 0f);
        using (w)
        {
            Pose(car, new Vector3(-400f, 3f, 200f), 30f);
            w.Frames(1);
            // x -400 gives 0.5 - 0.2 = 0.3, and z 200 gives 0.5 - 0.1 = 0.4.
            Assert.Equal(0.3f * Minimap.Side, map.ArrowPosition.X, 0.5f);
            Assert.Equal(0.4f * Minimap.Side, map.ArrowPosition.Y, 0.5f);
            Assert.InRange(AngleDiff(map.ArrowHeading, 30f), 0f, 0.5f);

            // Unclamped, x 1300 would land at 1.15 of the side; the arrow must stop at 1.
            Pose(car, new Vector3(1300f, 3f, 0f), 0f);
            w.Frames(1);
            Assert.Equal(Minimap.Side, map.ArrowPosition.X, 0.01f);
        }
    }

    [Fact]
    public void Other_cars_are_dots_where_they_are_and_the_players_own_car_is_not_one()
    {
        (TestWorld w, Minimap map, SceneObject car) = Rig(Vector3.Zero, 0f);
        using (w)
        {
            // The player gets the same component as the traffic, so a count of three shows that
            // the map leaves out its own car.
            car.AddComponent<VehicleControl>();
            var others = new[] { new Vector3(500f, 0f, 500f), new Vector3(-1000f, 0f, -1000f), new Vector3(0f, 0f, -500f) };
            foreach (Vector3 p in others)
            {
                SceneObject o = w.Create("Traffic");
                o.Transform.Position = p;
                o.AddComponent<VehicleControl>();
            }

            // Cars are looked for once a second.
            w.Frames(70);
            Assert.Equal(others.Length, map.DotCount);
            // Sorted by position so that the checks don't depend on the order in which the map
            // found the cars.
            var dots = Enumerable.Range(0, map.DotCount).Select(map.DotPosition).OrderBy(d => d.X).ThenBy(d => d.Y).ToArray();
            Near(new Vector2(0f, 1f), dots[0]);
            Near(new Vector2(0.5f, 0.75f), dots[1]);
            Near(new Vector2(0.75f, 0.25f), dots[2]);
        }
    }

    [Fact]
    public void The_stored_option_hides_it_and_shows_it_again()
    {
        (TestWorld w, Minimap map, _) = Rig(Vector3.Zero, 0f);
        using (w)
        {
            // Nothing is stored at this point, so the map is visible by default.
            Assert.True(map.Shown);
            w.Runtime.Settings.SetInt(GamePrefs.MinimapVisiblePref, 0);
            w.Frames(1);
            Assert.False(map.Shown);
            w.Runtime.Settings.SetInt(GamePrefs.MinimapVisiblePref, 1);
            w.Frames(1);
            Assert.True(map.Shown);
        }
    }

    [Fact]
    public void The_overhead_map_view_hides_it_while_it_is_on()
    {
        (TestWorld w, Minimap map, _) = Rig(Vector3.Zero, 0f);
        using (w)
        {
            // This is the same camera that Rig made and switched off; enabling it stands for
            // opening the full map view.
            Camera overhead = w.Runtime.FindWithTag(Tag)!.GetComponent<Camera>()!;
            overhead.Enabled = true;
            w.Frames(1);
            Assert.False(map.Shown);
            overhead.Enabled = false;
            w.Frames(1);
            Assert.True(map.Shown);
        }
    }

    [Fact]
    public void A_scene_without_a_map_camera_gets_no_minimap()
    {
        // Built by hand because Rig would add a map camera. Attach still returns a Minimap here,
        // one that is not shown and has no picture.
        using var w = new TestWorld();
        Minimap map = Minimap.Attach(w.Runtime, w.Create("Player"), Tag);
        w.Frames(2);
        Assert.False(map.Shown);
        Assert.Null(map.Picture);
    }
}
