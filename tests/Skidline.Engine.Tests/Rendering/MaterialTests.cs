/*
 * Pins down how materials store values and who owns them. A material holds only the properties set
 * on it and falls back to its shader's defaults for the rest. A renderer's SharedMaterial is the
 * common object, while reading its Material creates a private copy that lives and dies with that
 * renderer.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Unset_properties_read_as_the_shader_defaults_and_sets_override_them()
    {
        var paint = new Material(ShaderNames.CarPaint);
        Assert.Equal(0.6f, paint.GetFloat("_Metallic"));
        Assert.True(paint.HasProperty("_FresnelPower"));
        Assert.False(paint.HasProperty("_Nonsense"));
        paint.SetFloat("_Metallic", 1f);
        paint.Color = new ColorRGBA(1, 0, 0);
        Assert.Equal(1f, paint.GetFloat("_Metallic"));
        Assert.Equal(new ColorRGBA(1, 0, 0), paint.GetColor("_Color"));
        // An unknown property reads as zero and does not throw; HasProperty is the way to tell it
        // from a real zero.
        Assert.Equal(0f, paint.GetFloat("_Nonsense"));
    }

    [Fact]
    public void Keywords_switch_on_and_off_and_each_change_bumps_the_version()
    {
        var m = new Material(ShaderNames.PoliceLightBar);
        int v = m.Version;
        m.EnableKeyword("_EMISSION");
        // Enabling a keyword that is already on changes nothing, so the version rises by one, not
        // two.
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(v + 1, m.Version);
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void Each_renderer_gets_its_own_copy_and_destroys_it_with_itself()
    {
        using var w = new TestWorld();
        var shared = new Material(ShaderNames.TransparentShadow, "Shadow");
        MeshRenderer a = w.Create("a").AddComponent<MeshRenderer>();
        MeshRenderer b = w.Create("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes the copy; later reads return the same one, so edits through it
        // accumulate without touching the shared material or the other renderer.
        Material mine = a.Material!;
        mine.SetFloat("_Alpha", 0.2f);

        Assert.Equal("Shadow (Instance)", mine.Name);
        Assert.Same(mine, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Alpha"));

        w.Runtime.Destroy(a.SceneObject);
        // The result is checked after a frame has run. The renderer's own copy must be gone, while
        // the shared material, which it does not own, survives.
        w.Frames(1);
        Assert.False(mine.IsAlive());
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void A_copy_keeps_the_name_shader_properties_and_keywords()
    {
        var m = new Material(ShaderNames.WheelRim, "Rim");
        m.SetColor("_OverlayColor", ColorRGBA.Red);
        m.EnableKeyword("X");
        var c = new Material(m);
        // Changing the source after copying shows that the copy holds its own property values.
        m.SetColor("_OverlayColor", ColorRGBA.Blue);
        Assert.Equal("Rim", c.Name);
        Assert.Equal(ShaderNames.WheelRim, c.ShaderName);
        Assert.Equal(ColorRGBA.Red, c.GetColor("_OverlayColor"));
        Assert.True(c.IsKeywordEnabled("X"));
    }
}
