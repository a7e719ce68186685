/*
 * Checks how `PointLightPicker` chooses lights for an object. One `Gather` call takes in the
 * scene's lights, after which each `Pick` ranks them for a position and leaves its result in
 * `Chosen` and `Count`. The lights are built in a `TestWorld`, and they must exist before `Gather`
 * runs.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public sealed class PointLightPickerTests
{
    [Fact]
    public void Each_object_gets_its_nearest_reaching_lights_not_the_first_in_the_list()
    {
        using var w = new TestWorld();
        Light Add(string name, Vector3 at, float range = 14f, LightType type = LightType.Point)
        {
            SceneObject o = w.Create(name);
            o.Transform.Position = at;
            Light l = o.AddComponent<Light>();
            l.Type = type;
            l.Range = range;
            return l;
        }

        // A row of police lights far off comes first in the scene's list.
        for (int i = 0; i < 8; i++)
        {
            Add("police " + i, new Vector3(100f + i, 0f, 0f));
        }

        Add("sun", Vector3.Zero, type: LightType.Directional);
        Light far = Add("reverse far", new Vector3(0f, 0f, 6f), range: 8f);
        Light near = Add("reverse near", new Vector3(0f, 0f, 3f), range: 8f);
        // Lies 5 units from the origin with a range of 2, so it cannot reach even with the 1
        // passed to `Pick`.
        Add("too short", new Vector3(0f, 0f, 5f), range: 2f);

        var picker = new PointLightPicker();
        picker.Gather(RenderWorld.Of(w.Runtime).Lights, Vector3.Zero, 150f);

        Assert.True(picker.Pick(Vector3.Zero, 1f));
        Assert.Equal([near, far], picker.Chosen.ToArray());
        // The same two lights win after a 0.1 move, so `Pick` returns false: it reports a changed
        // choice, not a successful one.
        Assert.False(picker.Pick(new Vector3(0f, 0.1f, 0f), 1f));

        Assert.True(picker.Pick(new Vector3(104f, 0f, 0f), 1f));
        // Seen from x = 104, police 4 is 0 away, while 3 and 5 are both 1 away; the tie goes to
        // the one created first.
        Assert.Equal(["police 4", "police 3", "police 5"], picker.Chosen.ToArray().Take(3).Select(l => l!.SceneObject.Name));
        Assert.Equal(PointLightPicker.MaxLights, picker.Count);
    }
}
