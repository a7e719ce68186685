/*
 * Builds GLSL programs as constant strings by joining shared text to a short ending. VertexStage
 * leaves main open, so whatever is joined to it must set gl_Position and close the brace. Common
 * supplies the version line, the inputs, the scene uniforms and the sky, fog, ambient and point
 * light helpers, and each shader joined to it adds its own uniforms and main. Stages link by name:
 * wPos, wNrm, uv and vCol must keep the same name and type in VertexStage and Common, as must pPos
 * in the projector pair. Uniform values belong to one linked program, so the scene block has to be
 * set on each program that reads it.
 */
namespace Skidline.Engine.Raylib.Rendering;

/// <summary>GLSL 330 for every shader of the engine's library; all lit shaders share one vertex stage and one block of scene uniforms.</summary>
internal static class ShaderSources
{
    // Everything of the shared vertex stage up to where it places the vertex.
    private const string VertexStage = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 wPos;
        out vec3 wNrm;
        out vec2 uv;
        out vec4 vCol;
        void main() {
            wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            wNrm = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            vCol = vertexColor;

        """;

    /// <summary>
    /// Closes the main that VertexStage opened, so neither half compiles alone. The shared half has
    /// by then written the world position, normal, uv and colour the fragment stages read. It
    /// multiplies the normal with w = 0, which drops any translation in matNormal, while the
    /// position uses w = 1 to keep it. gl_Position starts again from the raw vertexPosition because
    /// mvp already contains the model transform; feeding it wPos would apply that transform twice.
    /// </summary>
    public const string Vertex = VertexStage + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }

        """;

    // The sky dome at the far plane (depth 1), drawn after the opaque world: the depth test leaves it only the uncovered pixels.
    public const string SkyVertex = VertexStage + """
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }

        """;

    // Scene block: the sun, the sky (also the reflection), hemisphere ambient, fog and four point lights.
    private const string Common = """
        #version 330
        in vec3 wPos;
        in vec3 wNrm;
        in vec2 uv;
        in vec4 vCol;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float ambientK;
        uniform float reflK;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        out vec4 finalColor;

        vec3 skyDir(vec3 d, float rough) {
            vec3 c = d.y > 0.0
                ? mix(skyHorizon, skyZenith, pow(clamp(d.y, 0.0, 1.0), mix(0.55, 1.2, rough)))
                : mix(skyHorizon, skyGround, pow(clamp(-d.y, 0.0, 1.0), mix(0.35, 0.1, rough)));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * pow(s, mix(900.0, 12.0, rough)) * mix(4.0, 0.25, rough);
            return c;
        }

        vec3 fog(vec3 c) {
            float d = length(viewPos - wPos) * fogDensity;
            return mix(c, fogColor, clamp(1.0 - exp(-pow(d, 1.6)), 0.0, 1.0));
        }

        vec3 ambient(vec3 n) { return mix(skyGround, skyZenith, n.y * 0.5 + 0.5) * ambientK; }

        vec3 points(vec3 n) {
            vec3 sum = vec3(0.0);
            // Most views have no lamp near: the loop then costs nothing per pixel.
            for (int i = 0; i < 4; i++) {
                if (i >= pointCount) break;
                vec3 l = pointPos[i].xyz - wPos;
                float d = length(l);
                float fall = clamp(1.0 - d / pointPos[i].w, 0.0, 1.0);
                sum += pointColor[i].rgb * max(dot(n, l / max(d, 1e-4)), 0.0) * fall * fall;
            }
            return sum;
        }

        """;

    /// <summary>
    /// Cut-out surface: a texel with alpha under 0.5 is dropped and the rest is written opaque, so
    /// it needs no blending. The normal is normalised again because interpolation between vertices
    /// shortens it. Gloss sets the highlight exponent as 2^(10g + 1): 2 at gloss 0, 64 at 0.5, 2048
    /// at 1. The highlight is also scaled by gloss and by ndl, so it vanishes at gloss 0 and on
    /// faces turned from the sun. Point lights add diffuse light only, fading with the square of
    /// the remaining range: a quarter strength at half the range in pointPos.w. Emission is added
    /// before fog, so distance hides it too.
    /// </summary>
    public const string Lit = Common + """
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _EMISSION;
        uniform float _Glossiness;
        uniform float _Metallic;
        void main() {
            vec4 t = texture(texture0, uv);
            if (t.a < 0.5) discard;
            vec3 n = normalize(wNrm);
            vec3 base = t.rgb * _Color.rgb * vCol.rgb;
            vec3 l = -sunDir;
            vec3 v = normalize(viewPos - wPos);
            float ndl = max(dot(n, l), 0.0);
            float sp = exp2(10.0 * _Glossiness + 1.0);
            vec3 spec = mix(vec3(0.04), base, _Metallic) * sunColor * pow(max(dot(n, normalize(l + v)), 0.0), sp) * ndl * _Glossiness;
            vec3 c = base * (1.0 - 0.7 * _Metallic) * (sunColor * ndl + ambient(n) + points(n)) + spec;
            if (_EMISSION > 0.5) c += _EmissionColor.rgb;
            finalColor = vec4(fog(c), 1.0);
        }
        """;

    /// <summary>
    /// Vertex alpha is occlusion here, not opacity: at 0 the base, flakes and rim tint go black and
    /// the coat keeps 0.35 of its reflection, so unoccluded meshes need alpha 1. Texture green
    /// masks the sun highlight and the coat but not the flakes. The factor (sp + 8) / 25.13 raises
    /// the highlight's peak as it narrows, from about 0.4 at gloss 0 to about 163 at gloss 1. The
    /// 0.01 floor on the Fresnel power matters because pow(0, 0) is undefined in GLSL. The shoulder
    /// maps 1.2 to exactly 1.0 and levels off towards 1.2; it runs before fog, so fogColor is not
    /// compressed.
    /// </summary>
    public const string CarPaint = Common + """
        uniform vec4 _Color;
        uniform float _Metallic;
        uniform float _Glossiness;
        uniform vec4 _ReflectionSpecular;
        uniform float _ReflectionGlossiness;
        uniform vec4 _FresnelColor;
        uniform float _FresnelPower;
        uniform vec4 _EmissionColor;
        uniform float _EMISSION;
        void main() {
            vec4 t = texture(texture0, uv);
            vec3 n = normalize(wNrm);
            vec3 v = normalize(viewPos - wPos);
            vec3 l = -sunDir;
            vec3 h = normalize(l + v);
            // The vertex colour's alpha carries the baked occlusion: creases, sills and arches see less sky.
            float ao = clamp(vCol.a, 0.0, 1.0);
            vec3 base = _Color.rgb * t.rgb * vCol.rgb * ao;
            float ndl = max(dot(n, l), 0.0);
            // Coloured base with metal flakes under an untinted clear coat.
            vec3 diff = base * (1.0 - 0.6 * _Metallic) * (sunColor * ndl + ambient(n) + points(n));
            float sp = exp2(11.0 * _Glossiness + 1.0);
            vec3 spec = mix(vec3(0.04), vec3(1.0), 0.5 * _Metallic) * sunColor * pow(max(dot(n, h), 0.0), sp) * (sp + 8.0) / 25.13 * ndl * t.g;
            float fres = pow(1.0 - max(dot(n, v), 0.0), max(_FresnelPower, 0.01));
            vec3 r = reflect(-v, n);
            // The coat mirrors the sky above the horizon and the ground below it, sharper the glossier.
            vec3 flakes = skyDir(r, 1.0 - 0.6 * _Glossiness) * base * _Metallic * 1.4;
            vec3 coat = skyDir(r, 1.0 - _ReflectionGlossiness) * (_ReflectionSpecular.rgb + (1.0 - _ReflectionSpecular.rgb) * fres) * _ReflectionGlossiness;
            vec3 c = diff + spec + (flakes + coat * mix(0.35, 1.0, ao) * t.g) * reflK + _FresnelColor.rgb * _FresnelColor.a * fres * ao;
            if (_EMISSION > 0.5) c += _EmissionColor.rgb;
            // A soft shoulder: white paint in full sun keeps its shape; only a glint reaches white.
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + over / (1.0 + 2.5 * over);
            finalColor = vec4(fog(c), 1.0);
        }
        """;

    /// <summary>
    /// Texture alpha is a mask, not opacity: 0 marks the finished metal and 1 the rest, which gets
    /// no highlight or reflection. That is why nothing is discarded and the output alpha is fixed
    /// at 1. _OverlayColor.a sets how far the finish replaces _Color: at 0.5 a full rim texel lies
    /// halfway between the two tints, and at 0 the finish has no effect. The reflection is
    /// multiplied by base, so a dark finish also mirrors darkly. shoulder leaves values up to 0.75
    /// alone, maps 1.75 to 1.0 and levels off near 1.08.
    /// </summary>
    public const string WheelRim = Common + """
        uniform vec4 _Color;
        uniform vec4 _OverlayColor;
        uniform vec4 _ReflectionSpecular;
        uniform float _Glossiness;
        uniform float _ReflectionGlossiness;
        // A soft shoulder above 0.75: a bright finish in full sun stays metal, never a white cut-out.
        vec3 shoulder(vec3 c) { vec3 k = max(c - 0.75, 0.0); return min(c, 0.75) + k / (1.0 + 3.0 * k); }
        void main() {
            vec4 t = texture(texture0, uv);
            vec3 n = normalize(wNrm);
            vec3 v = normalize(viewPos - wPos);
            vec3 l = -sunDir;
            float rim = 1.0 - t.a;
            // The finish's colour takes the painted part's place, so the rim shows the colour picked.
            vec3 base = mix(t.rgb * _Color.rgb, t.rgb * _OverlayColor.rgb, rim * _OverlayColor.a) * vCol.rgb;
            float ndl = max(dot(n, l), 0.0);
            float sp = exp2(10.0 * _Glossiness + 1.0);
            vec3 spec = sunColor * pow(max(dot(n, normalize(l + v)), 0.0), sp) * ndl * rim * _Glossiness * 0.5;
            vec3 env = skyDir(reflect(-v, n), 1.0 - _ReflectionGlossiness) * reflK * _ReflectionSpecular.rgb * rim;
            // Metal takes its colour more from what it mirrors than from the light falling on it.
            vec3 c = base * (sunColor * ndl + ambient(n) + points(n)) * mix(1.0, 0.65, rim) + spec + env * base * 0.8;
            finalColor = vec4(fog(shoulder(c)), 1.0);
        }
        """;

    /// <summary>
    /// Takes no sun, ambient or point light, so the colour stays the same at night, yet it still
    /// fades into the fog with distance. The texture and both alphas are ignored. Vertex colour
    /// multiplies the result, so a mesh with black vertices shows black whatever _Color is. Common
    /// still declares the whole scene block, but a GLSL compiler may drop uniforms main never
    /// reaches, and looking up their location then gives -1.
    /// </summary>
    public const string Glow = Common + """
        uniform vec4 _Color;
        void main() {
            finalColor = vec4(fog(_Color.rgb * vCol.rgb), 1.0);
        }
        """;

    /// <summary>
    /// The lens mask comes from the finished base colour, so changing the texture, _Color or vertex
    /// colours also changes what counts as a lens. A base of (0.8, 0.1, 0.1) gives 0.7 * 2, clamped
    /// to 1, while equal channels give 0. When red and blue tie, step picks red. Strengths run on a
    /// log scale and are then squared: 0 adds nothing, about 5.4 gives a quarter of full glow, and
    /// 40 or more gives all of it. They must stay above -1 for the logarithm to be defined. With
    /// _EMISSION at 0.5 or less both strengths are ignored and only sun and ambient light remain.
    /// </summary>
    public const string PoliceLightBar = Common + """
        uniform vec4 _Color;
        uniform float _Red;
        uniform float _Blue;
        uniform vec4 _EmissionColor;
        uniform float _EMISSION;
        void main() {
            vec4 t = texture(texture0, uv);
            vec3 n = normalize(wNrm);
            vec3 base = t.rgb * _Color.rgb * vCol.rgb;
            vec3 c = base * (sunColor * max(dot(n, -sunDir), 0.0) + ambient(n));
            if (_EMISSION > 0.5) {
                // Only the tinted lenses glow; the grey housing stays dark whatever the strengths.
                float lens = clamp((max(base.r, base.b) - base.g) * 2.0, 0.0, 1.0);
                float red = step(base.b, base.r) * lens;
                float blue = (1.0 - step(base.b, base.r)) * lens;
                float k = log(41.0);
                // A lit lens burns towards white at its core; an unlit one keeps a faint tint.
                c += vec3(1.0, 0.22, 0.16) * red * pow(clamp(log(1.0 + _Red) / k, 0.0, 1.0), 2.0) * 2.2;
                c += vec3(0.2, 0.45, 1.0) * blue * pow(clamp(log(1.0 + _Blue) / k, 0.0, 1.0), 2.0) * 2.2;
                c += _EmissionColor.rgb * 0.05 * lens;
            }
            finalColor = vec4(fog(c), 1.0);
        }
        """;

    /// <summary>
    /// Opacity is the product of four alphas, so any one of them at 0 hides the surface: 0.8 * 1 *
    /// 0.5 * 0.5 leaves 0.2. It only shows as transparent when the draw has alpha blending on.
    /// Vertex colour counts through its alpha alone. Neither light nor fog is applied, so the tint
    /// is the same at any distance.
    /// </summary>
    public const string TransparentShadow = Common + """
        uniform vec4 _Color;
        uniform float _Alpha;
        void main() {
            vec4 t = texture(texture0, uv);
            finalColor = vec4(_Color.rgb * t.rgb, t.a * _Color.a * vCol.a * _Alpha);
        }
        """;

    /// <summary>
    /// The cut-off tests the product of texture, _Color and vertex alpha, where Lit tests the
    /// texture alone. A texel of 0.9 under a _Color alpha of 0.5 gives 0.45 and is dropped.
    /// Lowering _Color.a therefore does not fade the surface: texels vanish at the threshold and
    /// those left are fully opaque. Fog is not applied.
    /// </summary>
    public const string Unlit = Common + """
        uniform vec4 _Color;
        void main() {
            vec4 t = texture(texture0, uv) * _Color * vCol;
            if (t.a < 0.5) discard;
            finalColor = vec4(t.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Passes the multiplied alpha on to the blend stage, so the result depends on the blend mode
    /// and on what was drawn before it. Nothing is discarded: a pixel with alpha 0 still writes
    /// depth if depth writes are on, and could then hide what is drawn behind it later.
    /// </summary>
    public const string UnlitTransparent = Common + """
        uniform vec4 _Color;
        void main() {
            finalColor = texture(texture0, uv) * _Color * vCol;
        }
        """;

    /// <summary>
    /// Colours by the direction from the eye to the dome, so the dome's radius does not matter as
    /// long as it surrounds viewPos. Roughness 0 selects the sharpest sky: an exponent of 900 for
    /// the sun, which adds 4 * sunColor at its centre, and a steep gradient that is already 68%
    /// zenith colour at d.y = 0.5. The sun appears at -sunDir because sunDir points the way the
    /// light travels. Fog is left out, since it would depend on the dome's radius. With SkyVertex
    /// the depth is exactly 1, so the depth test must accept a value equal to the cleared depth.
    /// </summary>
    public const string Sky = Common + """
        void main() {
            finalColor = vec4(skyDir(normalize(wPos - viewPos), 0.0), 1.0);
        }
        """;

    // Projected blob: the receiver is drawn again, sampling the projector's picture by the projector's view.
    public const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 projVP;
        out vec4 pPos;
        void main() {
            pPos = projVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Division by w happens here, per pixel, because interpolating already divided coordinates
    /// would bend the picture across large triangles. The box test keeps only what the projector
    /// sees; without it the texture's wrap mode would repeat or smear the picture over the rest of
    /// the receiver. With a usual perspective matrix, points behind the projector come out with a
    /// depth above 1, so the z test removes them as well. Coordinates then go from -1..1 to 0..1: x
    /// = -0.5 samples at 0.25. Opacity comes from the texture and _Alpha; _Color.a has no effect.
    /// </summary>
    public const string ProjectorFragment = """
        #version 330
        in vec4 pPos;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Alpha;
        out vec4 finalColor;
        void main() {
            vec3 p = pPos.xyz / pPos.w;
            if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z < -1.0 || p.z > 1.0) discard;
            vec4 t = texture(texture0, p.xy * 0.5 + 0.5);
            finalColor = vec4(_Color.rgb * t.rgb, t.a * _Alpha);
        }
        """;

    // Colour grading of a finished picture: two blue slices of the strip LUT, red and green by the bilinear filter.
    public const string Grade = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D lut;
        uniform float lutSize;
        uniform float amount;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            float n = lutSize;
            vec3 k = clamp(c.rgb, 0.0, 1.0);
            float b = k.b * (n - 1.0);
            float s0 = floor(b);
            float s1 = min(s0 + 1.0, n - 1.0);
            vec2 p = vec2(k.r * (n - 1.0) + 0.5, k.g * (n - 1.0) + 0.5);
            vec3 a = texture(lut, vec2((s0 * n + p.x) / (n * n), p.y / n)).rgb;
            vec3 d = texture(lut, vec2((s1 * n + p.x) / (n * n), p.y / n)).rgb;
            vec3 g = mix(a, d, b - s0);
            finalColor = vec4(mix(c.rgb, g, amount), 1.0) * fragColor;
        }
        """;

    // Ground: one pattern per kind in the texture's channels (r grass, g earth, b sand, a rock), coloured
    // here; the vertex colour weighs grass, earth and sand, steep faces and the vertex alpha bring rock.
    // A finer copy of the patterns fades in near the eye; broad patches of light and dry ground come from
    // the position alone, so far ground costs one texture read.
    public const string Terrain = Common + """
        uniform vec4 _Color;
        uniform vec4 _GrassColor;
        uniform vec4 _EarthColor;
        uniform vec4 _SandColor;
        uniform vec4 _RockColor;
        uniform float _DetailDistance;
        void main() {
            vec3 n = normalize(wNrm);
            float dist = length(viewPos - wPos);
            // A negative bias keeps the ground sharp at the grazing angles a chase camera sees it at.
            vec4 t = texture(texture0, uv, -0.6);
            float near = _DetailDistance > 0.0 ? 1.0 - smoothstep(_DetailDistance * 0.3, _DetailDistance, dist) : 0.0;
            if (near > 0.0) {
                vec4 f = texture(texture0, uv * 4.7 + vec2(0.13, 0.41));
                t = clamp(t + (f - 0.5) * 0.45 * near, 0.0, 1.0);
            }
            vec2 q = wPos.xz;
            float patch = 0.5 + 0.25 * sin(q.x * 0.021 + sin(q.y * 0.017) * 2.0) + 0.25 * sin(q.y * 0.026 + sin(q.x * 0.013) * 2.0);
            float cliff = smoothstep(0.86, 0.62, n.y + (t.a - 0.5) * 0.12);
            float rockW = clamp(max(cliff, vCol.a), 0.0, 1.0);

            vec3 grass = mix(vec3(0.2, 0.31, 0.11), vec3(0.4, 0.52, 0.2), t.r);
            grass = mix(grass, vec3(0.5, 0.47, 0.24) * (0.75 + 0.4 * t.r), smoothstep(0.55, 0.85, patch) * 0.55);
            vec3 earth = mix(vec3(0.33, 0.25, 0.17), vec3(0.52, 0.41, 0.3), t.g);
            vec3 sand = mix(vec3(0.7, 0.58, 0.4), vec3(0.88, 0.77, 0.57), t.b);
            vec3 rock = mix(vec3(0.34, 0.31, 0.29), vec3(0.62, 0.57, 0.52), t.a);
            rock *= 0.84 + 0.16 * sin(wPos.y * 1.9 + t.a * 2.5);

            // Each kind shows where its own pattern is strong, so the borders break up like real ground.
            vec3 w = max(vCol.rgb, vec3(0.0)) * (vec3(0.35) + t.rgb);
            w = w * w;
            w = w * w;
            w /= max(w.r + w.g + w.b, 1e-4);
            vec3 base = grass * _GrassColor.rgb * w.r + earth * _EarthColor.rgb * w.g + sand * _SandColor.rgb * w.b;
            base = mix(base, rock * _RockColor.rgb, rockW);
            base *= (0.86 + 0.28 * patch) * _Color.rgb;

            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 c = base * (sunColor * ndl + ambient(n) + points(n));
            finalColor = vec4(fog(c), 1.0);
        }
        """;

    // The sky with clouds and two ranges of hills on the horizon, all read from one texture: r and a cloud
    // cover and its shading on a plane overhead, g and b the heights of the far and near range by bearing.
    public const string SkyLayers = Common + """
        void main() {
            vec3 d = normalize(wPos - viewPos);
            vec3 c = skyDir(d, 0.0);
            float up = max(d.y, 0.0);
            if (up > 0.02) {
                vec2 p = d.xz / (up + 0.08) * 0.16;
                vec4 k = texture(texture0, p + vec2(0.17, 0.29));
                float cover = smoothstep(0.48, 0.78, k.r) * smoothstep(0.0, 0.22, up);
                float sunSide = max(dot(d, -sunDir), 0.0);
                vec3 lit = mix(vec3(0.98, 0.98, 1.0), sunColor * 1.05, 0.3) + sunColor * pow(sunSide, 8.0) * 0.25;
                vec3 shade = mix(skyHorizon, vec3(0.74, 0.77, 0.84), 0.5);
                vec3 cloud = mix(shade, lit, smoothstep(0.25, 0.8, k.a));
                c = mix(c, cloud, cover * 0.92);
            }
            // The ranges stand no higher than a quarter up the sky: above that, no bearing to look up.
            float el = d.y + 0.012;
            if (el < 0.23) {
                float bearing = atan(d.x, d.z) * 0.15915494 + 0.5;
                vec4 h = textureLod(texture0, vec2(bearing, 0.5), 0.0);
                vec3 farHill = mix(skyGround, skyHorizon, 0.72);
                vec3 nearHill = mix(skyGround, fogColor, 0.42);
                float farEdge = h.g * 0.22;
                float nearEdge = h.b * 0.16;
                if (el < farEdge) c = mix(farHill, skyHorizon, smoothstep(farEdge - 0.08, farEdge, el) * 0.35);
                if (el < nearEdge) c = mix(nearHill, farHill, smoothstep(nearEdge - 0.06, nearEdge, el) * 0.3);
            }
            if (d.y < 0.0) c = mix(c, fogColor, 0.5);
            finalColor = vec4(c, 1.0);
        }
        """;
}
