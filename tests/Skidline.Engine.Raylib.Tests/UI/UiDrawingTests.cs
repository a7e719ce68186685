/*
 * Checks that the retained UI reaches the window, by drawing it through the real host and reading
 * pixels back. Each test runs its body through WindowScene.Run, makes sure the shared runtime has
 * a RetainedUiSystem, builds a canvas, runs some frames and samples regions. The first test covers
 * panels, clipping, transforms and text. The other two cover render textures shown by a RawImage:
 * how long their content is kept, and which way up it appears.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Tests.Rendering;
using Skidline.Engine.Raylib.UI;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using EngineTexture = Skidline.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Tests.UI;

[Collection("Window")]
public class UiDrawingTests
{
    [SkippableFact]
    public void Panels_pictures_clipping_and_latin1_text_reach_the_window()
    {
        string? why = WindowScene.WhyNoWindow;
        Skip.If(why is not null, $"no window can be opened here: {why}");
        string dir = Directory.CreateTempSubdirectory("skidline-ui-").FullName;

        // One window per test run: raylib does not reopen windows reliably in one process.
        WindowScene.Run(s =>
        {
            GameRuntime runtime = s.Runtime;
            DesktopHost host = s.Host;
            // No camera draws in this scene, so with a black background the sampled colours come
            // from the UI.
            host.Frame.ClearColor = new Raylib_cs.Color(0, 0, 0, 255);
            // The runtime outlives a single test, so another window test may have added the system
            // already.
            if (runtime.GetSystem<RetainedUiSystem>() is null)
            {
                runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
            }

            SceneObject canvasObj = runtime.CreateObject("Canvas");
            // With a constant pixel size, the rectangles below are window pixels, and the checks
            // can divide them by the default 320 × 240.
            canvasObj.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;

            // Left: a red rounded panel whose child pokes out to the right and must be clipped.
            Image panel = UiFactory.Panel(canvasObj.Transform, "Red", new Rect(10, 10, 140, 100), new ColorRGBA(1, 0, 0));
            panel.OutlineWidth = 0f;
            panel.ClipChildren = true;
            // The child's rectangle is relative to its parent, so it would span x 110 … 310. The
            // parent ends at x = 150, which leaves blue only in 110 … 150.
            UiFactory.Panel(panel.Transform, "Overflow", new Rect(100, 20, 200, 40), new ColorRGBA(0, 0, 1)).OutlineWidth = 0f;

            // Right: a green picture turned a quarter (a square stays a square) and a yellow half-scaled bar.
            var green = new EngineTexture(8, 8, "green");
            for (int y = 0; y < 8; y++)
            {
                for (int x = 0; x < 8; x++)
                {
                    green.SetPixel(x, y, new ColorRGBA(0, 1, 0));
                }
            }

            green.Apply();
            Image pic = UiFactory.Picture(canvasObj.Transform, "Green", new Rect(200, 20, 80, 80), green);
            // A centre pivot needs the offset at the centre of the square: 200 + 80 / 2 = 240 and
            // 20 + 80 / 2 = 60. The turn then happens in place; about a corner it would move the
            // picture away from the sampled spot.
            pic.Pivot = new Vector2(0.5f, 0.5f);
            pic.Offset = new Vector2(240, 60);
            pic.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Image bar = UiFactory.Panel(canvasObj.Transform, "Bar", new Rect(180, 120, 120, 20), new ColorRGBA(1, 1, 0));
            bar.OutlineWidth = 0f;
            bar.CornerRadius = 0f;
            // The bar spans x 180 … 300 unscaled and shrinks towards its left edge to 180 … 240.
            // The checks sample just inside and just outside that new end.
            bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);

            // Bottom: the same size of text with an accented letter and with a question mark.
            TextLabel accented = UiFactory.Label(canvasObj.Transform, "Accented", new Rect(10, 170, 60, 50), "ë", 40);
            // Same size of box and text, exactly 90 pixels to the right, so the two glyphs can be
            // compared pixel by pixel.
            TextLabel question = UiFactory.Label(canvasObj.Transform, "Question", new Rect(100, 170, 60, 50), "?", 40);
            accented.Color = question.Color = ColorRGBA.White;

            string path = Path.Combine(dir, "ui.png");
            host.Run(3, path);
            Raylib_cs.Image img = RL.LoadImage(path);
            Picture p;
            try
            {
                p = Picture.From(img);
            }
            finally
            {
                // Picture.From has copied the pixels by now, so p stays usable after the image is
                // unloaded.
                RL.UnloadImage(img);
            }

            // Pixel positions are divided by the window size because Mean takes fractions. This
            // area stops at x = 90, clear of the blue child that starts at 110.
            Vector3 red = p.Mean(30 / 320f, 30 / 240f, 90 / 320f, 45 / 240f);
            Assert.True(red.X > 0.9f && red.Y < 0.1f, $"panel {red}");
            Vector3 clippedBlue = p.Mean(160 / 320f, 35 / 240f, 175 / 320f, 65 / 240f);
            Assert.True(clippedBlue.Z < 0.05f, $"the child drew outside its clipping parent: {clippedBlue}");
            Vector3 insideBlue = p.Mean(115 / 320f, 35 / 240f, 145 / 320f, 65 / 240f);
            Assert.True(insideBlue.Z > 0.9f, $"the child is missing inside its parent: {insideBlue}");
            Vector3 pictureCentre = p.Mean(230 / 320f, 50 / 240f, 250 / 320f, 70 / 240f);
            Assert.True(pictureCentre.Y > 0.9f && pictureCentre.X < 0.1f, $"turned picture {pictureCentre}");
            Vector3 barKept = p.Mean(182 / 320f, 122 / 240f, 238 / 320f, 138 / 240f);
            Vector3 barGone = p.Mean(245 / 320f, 122 / 240f, 298 / 320f, 138 / 240f);
            Assert.True(barKept.X > 0.9f && barGone.Length() < 0.05f, $"scaled bar {barKept} / {barGone}");

            // A glyph missing from the atlas draws as '?': the accented letter must look different.
            float diff = 0f;
            for (int y = 170; y < 220; y++)
            {
                for (int x = 0; x < 60; x++)
                {
                    // A pixel that is white in one glyph and black in the other adds 1, so the
                    // limit of 40 asks for the equivalent of over 40 fully different pixels among
                    // 3000.
                    diff += MathF.Abs(p.At(10 + x, y).R - p.At(100 + x, y).R) / 255f;
                }
            }

            // Tells missing text apart from a wrong glyph, since two empty boxes would also show
            // no difference.
            Assert.True(p.Mean(10 / 320f, 170 / 240f, 70 / 320f, 220 / 240f).X > 0.03f, "no text was drawn");
            Assert.True(diff > 40f, $"'ë' drew like '?' (difference {diff})");
            if (host.Draw2D is RaylibDraw2D draw)
            {
                // Fails only when a sans-serif font can be found and the drawing still has no
                // TrueType font.
                Assert.True(draw.Fonts.HasTrueType || FontLocator.Find("sans-serif") is null, "fontconfig has a font but none was used");
            }
        });

        // Run rethrows a failure from the body, so this line is reached only after a pass, and the
        // picture of a failed run stays on disk.
        Directory.Delete(dir, recursive: true);
    }

    // The minimap draws its picture once and shows it for the rest of the drive.
    [SkippableFact]
    public void A_render_texture_drawn_once_stays_while_the_ui_shows_it_and_goes_when_it_does_not()
    {
        string? why = WindowScene.WhyNoWindow;
        Skip.If(why is not null, $"no window can be opened here: {why}");
        WindowScene.Run(s =>
        {
            s.AddSun(new Vector3(0.2f, -0.4f, 1f));
            s.AddMesh(Shapes.Cube(2f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(1f, 0.1f, 0.1f) }, Vector3.Zero);
            var shown = new RenderTexture(64, 64);
            var hidden = new RenderTexture(64, 64);
            Camera a = s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
            a.TargetTexture = shown;
            Camera b = s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
            // Both cameras see the same cube from the same place; the textures differ only in that
            // the UI shows one of them.
            b.TargetTexture = hidden;
            if (s.Runtime.GetSystem<RetainedUiSystem>() is null)
            {
                s.Runtime.AddSystem(new RetainedUiSystem(s.Host.Draw2D));
            }

            SceneObject canvasObj = s.Runtime.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            RawImage image = s.Runtime.CreateObject("Picture", canvasObj.Transform).AddComponent<RawImage>();
            image.Stretch();
            image.Texture = shown;

            // Two frames with the cameras on fill both textures before the wait begins.
            s.Shoot(2);
            // From here on no camera redraws the textures, so only the UI's use can keep one
            // alive.
            a.Enabled = b.Enabled = false;
            // The frame rate belongs to the shared runtime, so it is saved here and put back after
            // the long run.
            int pace = s.Runtime.Time.TargetFrameRate;
            s.Runtime.Time.TargetFrameRate = 5000; // past the renderer's 600 unused frames, unpaced
            s.Host.Run(900, null);
            s.Runtime.Time.TargetFrameRate = pace;

            Assert.True(shown.RenderedFrames > 0, "the shown picture was let go");
            // Looks at the pixels as well, because a target that was dropped and made anew could
            // exist and yet be empty.
            Assert.True(s.Read(shown).Mean(0.3f, 0.3f, 0.7f, 0.7f).X > 0.2f, "the shown picture lost its content");
            Assert.Equal(0, hidden.RenderedFrames);
            Assert.False(s.Renderer.TryGetTarget(hidden, out _));
        });
    }

    [SkippableFact]
    public void A_raw_image_shows_a_render_texture_the_right_way_up_even_when_the_texture_clamps()
    {
        string? why = WindowScene.WhyNoWindow;
        Skip.If(why is not null, $"no window can be opened here: {why}");
        WindowScene.Run(s =>
        {
            s.AddSun(new Vector3(0.2f, -0.4f, 1f));

            // A red cube high in the picture of a camera drawing into a render texture.
            s.AddMesh(Shapes.Cube(1.2f), new Material(ShaderNames.Lit) { Color = new ColorRGBA(1f, 0.1f, 0.1f) }, new Vector3(0, 1.3f, 0));
            // With Clamp, texture coordinates outside 0 … 1 return the edge texel. A vertical flip
            // that relied on repeating would show a smear and not the cube.
            var rt = new RenderTexture(160, 120) { WrapMode = TextureWrapMode.Clamp };
            Camera cam = s.AddCamera(new Vector3(0, 0, -6), Vector3.Zero);
            cam.TargetTexture = rt;

            if (s.Runtime.GetSystem<RetainedUiSystem>() is null)
            {
                s.Runtime.AddSystem(new RetainedUiSystem(s.Host.Draw2D));
            }

            SceneObject canvasObj = s.Runtime.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            RawImage mirror = s.Runtime.CreateObject("Mirror", canvasObj.Transform).AddComponent<RawImage>();
            mirror.Stretch();
            mirror.Texture = rt;

            Picture p = s.Shoot(3);
            // Checks the texture itself first, so a camera that drew nothing is not reported as a
            // UI fault.
            Assert.True(s.Read(rt).Mean(0.35f, 0.05f, 0.65f, 0.4f).X > 0.2f, "the camera did not draw the cube into its texture");
            Vector3 top = p.Mean(0.35f, 0.05f, 0.65f, 0.4f);
            // 0.6 … 0.95 is the top region 0.05 … 0.4 mirrored about the middle, which is where
            // the cube would land in a flipped image.
            Vector3 bottom = p.Mean(0.35f, 0.6f, 0.65f, 0.95f);
            Assert.True(top.X > 0.2f && top.X > top.Z * 2f, $"top of the image {top}");
            Assert.True(bottom.X < top.X * 0.5f, $"the image is upside down: top {top}, bottom {bottom}");
        });
    }
}
