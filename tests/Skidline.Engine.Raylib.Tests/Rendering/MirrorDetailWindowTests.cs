using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Tests.Rendering;

[Collection("Window")]
public class MirrorDetailWindowTests
{
    [SkippableFact]
    public void A_small_narrow_mirror_shows_a_car_behind_at_the_detail_its_picture_size_needs_while_the_main_view_keeps_its_own()
    {
        Skip.If(WindowScene.WhyNoWindow is not null, $"no window can be opened here: {WindowScene.WhyNoWindow}");
        WindowScene.Run(
            s =>
            {
                s.AddSun(new Vector3(0.2f, -0.6f, 1f));

                // The "car": a big near mesh and a small far one, so the level shows as the size drawn.
                MeshRenderer car = s.AddMesh(Shapes.Cube(2f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(1f, 0.1f, 0.1f) }, new Vector3(0, 0, 8f), "Car");
                car.FarMesh = Shapes.Cube(1f);

                // A "tree" beside it has no far level: its distance is where it stops being drawn at all.
                MeshRenderer tree = s.AddMesh(Shapes.Cube(1f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.1f, 1f, 0.1f) }, new Vector3(3f, 0, 8f), "Tree");
                tree.LodDistance = 10f;
                Camera main = s.AddCamera(Vector3.Zero, new Vector3(0, 0, 8f));

                // The mirror as the car has it: a narrow lens into a picture a quarter of the window tall.
                var mirrorRt = new RenderTexture(160, 60);
                Camera mirror = s.AddCamera(Vector3.Zero, new Vector3(0, 0, 8f));
                mirror.FieldOfView = 40f;
                mirror.TargetTexture = mirrorRt;
                mirror.Depth = -2;

                car.LodDistance = float.PositiveInfinity;
                int mainNear = s.Shoot().Count(IsRed), mirrorNear = s.Read(mirrorRt).Count(IsRed);

                // 8 m away with a 10 m detail distance: the window's 60° lens draws the near level; the
                // mirror's 40° lens alone would stretch that to 16 m, yet its picture is small.
                car.LodDistance = 10f;
                int mainNow = s.Shoot().Count(IsRed), mirrorNow = s.Read(mirrorRt).Count(IsRed);

                Assert.True(mainNear > 0 && mirrorNear > 0, $"the car is not in view ({mainNear}, {mirrorNear} pixels)");
                Assert.Equal(mainNear, mainNow);
                Assert.True(mirrorNow > 0, "the mirror lost the car behind");
                Assert.True(mirrorNow < mirrorNear / 2, $"the mirror drew the near level ({mirrorNow} of {mirrorNear} pixels)");
                Assert.True(s.Read(mirrorRt).Count(IsGreen) > 0, "the mirror lost the tree its lens reaches");
            });
    }

    private static bool IsGreen(Raylib_cs.Color c) => c.G > 60 && c.G > c.R * 2;

    private static bool IsRed(Raylib_cs.Color c) => c.R > 60 && c.R > c.B * 2;
}
