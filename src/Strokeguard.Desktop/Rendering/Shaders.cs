namespace Strokeguard.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    // instanced lit meshes: sun with soft PCF shadows, hemispheric ambient, a little fog toward the horizon colour;
    // compiled once per look (see Lit): SURFACE 0 plain, 1 water, 2 ground; UNLIT; SHADOWS. Software GL runs
    // both sides of every branch, so what a look does not use is left out of its program instead of skipped
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in mat4 iModel;
        layout(location = 6) in vec4 iColor;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform float uNormalOffset;
        uniform vec3 uLightDir;
        out vec3 vNormal;
        // one colour an instance: not interpolated, so the rasterizer sets up and steps three vectors a pixel, not four
        flat out vec4 vColor;
        out vec3 vWorld;
        #if SHADOWS
        out vec4 vLight;
        #endif
        // the programs of one mesh write the same depths, so one may draw part of a mesh and another the rest
        invariant gl_Position;
        void main() {
            vec4 w = iModel * vec4(aPos, 1.0);
            vWorld = w.xyz;
            // the inverse transpose of a rotation-and-scale model, without inverting per vertex
            vec3 s2 = vec3(dot(iModel[0].xyz, iModel[0].xyz), dot(iModel[1].xyz, iModel[1].xyz), dot(iModel[2].xyz, iModel[2].xyz));
            vNormal = mat3(iModel) * (aNormal / max(s2, vec3(1e-8)));
            vColor = iColor;
        #if SHADOWS
            // sampling the shadow a little off the surface keeps faces from shadowing themselves
            // toward the light whichever way the triangle winds, so open meshes get it right too
            vec3 off = normalize(vNormal);
            off *= dot(off, uLightDir) > 0.0 ? -1.0 : 1.0;
            vLight = uLightViewProj * (w + vec4(off * uNormalOffset, 0.0));
        #endif
            gl_Position = uViewProj * w;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        flat in vec4 vColor;
        in vec3 vWorld;
        #if SHADOWS
        in vec4 vLight;
        #endif
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec3 uCameraPos;
        uniform float uFogStart;
        uniform float uFogEnd;
        uniform float uTime;
        uniform sampler2DShadow uShadowMap;
        uniform vec2 uShadowTexel;
        out vec4 fragColor;

        const vec2 disk[8] = vec2[](vec2(-0.613, 0.617), vec2(0.170, -0.040), vec2(-0.299, -0.792), vec2(0.645, 0.493),
                                    vec2(-0.651, -0.118), vec2(0.421, -0.694), vec2(0.027, 0.956), vec2(0.931, -0.186));

        float shadowAt(vec3 n) {
        #if !SHADOWS
            return 1.0;
        #else
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - (0.0012 + 0.003 * (1.0 - clamp(dot(n, -uLightDir), 0.0, 1.0)));
            // eight hardware-filtered lookups on a disc turned a different way at every pixel: the edge becomes
            // a smooth penumbra a few texels wide instead of the texel grid's steps
            // a half turn picked per pixel by interleaved gradient noise; (c, s) lies on the unit circle without sin or cos
            float k = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            float c = 1.0 - 2.0 * k;
            float sn = 2.0 * sqrt(k - k * k);
            mat2 turn = mat2(c, sn, -sn, c);
            vec2 r = uShadowTexel * 2.2;
            mat2 m = turn * mat2(r.x, 0.0, 0.0, r.y);
            float lit = texture(uShadowMap, vec3(p.xy + m * disk[0], z)) + texture(uShadowMap, vec3(p.xy + m * disk[1], z))
                      + texture(uShadowMap, vec3(p.xy + m * disk[2], z)) + texture(uShadowMap, vec3(p.xy + m * disk[3], z));
            // wholly lit or wholly shaded (most of the ground): the other four would say the same
            if (lit < 0.001 || lit > 3.999) return lit * 0.25;
            lit += texture(uShadowMap, vec3(p.xy + m * disk[4], z)) + texture(uShadowMap, vec3(p.xy + m * disk[5], z))
                 + texture(uShadowMap, vec3(p.xy + m * disk[6], z)) + texture(uShadowMap, vec3(p.xy + m * disk[7], z));
            return lit * 0.125;
        #endif
        }

        // arithmetic only: sin-based hashes cost a lot per pixel under software GL
        float hash(vec2 p) {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        float noise(vec2 p) {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        // mown lawn: broad stripes across the field and a fine grain, only on faces looking up
        vec3 groundTint(vec3 base, vec3 n) {
            if (n.y < 0.5) return base;
            vec2 g = vWorld.xz;
            float stripe = smoothstep(0.35, 0.65, abs(fract(g.y / 3.0) * 2.0 - 1.0));
            float grain = noise(g * 2.3);
            return base * (1.0 + (stripe - 0.5) * 0.07 + (grain - 0.5) * 0.09);
        }

        // water: two wave trains bend the normal, and flecks of foam drift with the current
        vec3 waterNormal(vec3 n) {
            if (n.y < 0.5) return n;
            vec2 w = vWorld.xz;
            float t = uTime;
            float a = 3.1 * w.x + 1.3 * w.y + 1.7 * t;
            float b = -1.1 * w.x + 4.3 * w.y - 2.3 * t;
            vec2 grad = 0.05 * cos(a) * vec2(3.1, 1.3) + 0.03 * cos(b) * vec2(-1.1, 4.3);
            return normalize(vec3(-grad.x, 1.0, -grad.y));
        }

        float foam(vec3 n) {
            if (n.y < 0.5) return 0.0;
            vec2 w = vWorld.xz * vec2(2.2, 1.1) + vec2(0.0, uTime * 0.5);
            float f = noise(w) * 0.65 + noise(w * 2.7 + 3.1) * 0.35;
            return smoothstep(0.64, 0.76, f) * 0.35;
        }

        void main() {
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = uCameraPos - vWorld;
            float dist = length(toEye);
            vec3 base = vColor.rgb;
            float alpha = vColor.a;
        #if SURFACE == 2
            base = groundTint(base, n);
        #endif
        #if SURFACE == 1
            n = waterNormal(n);
        #endif
            vec3 c;
        #if UNLIT
            c = base;
        #else
            {
                float ndl = max(dot(n, -uLightDir), 0.0);
                float sh = ndl > 0.0 ? shadowAt(n) : 0.0;
                // shadows keep a little of the sun so they read soft, never black
                float sun = ndl * mix(0.25, 1.0, sh);
                vec3 amb = uAmbient * (0.8 + 0.2 * n.y);
                c = base * (amb + uLightColor * sun * 0.66);
                // gentle rim so rounded shapes separate from the ground (a cube by products: pow costs a log and an exp)
                vec3 v = toEye / dist;
                float edge = 1.0 - max(dot(n, v), 0.0);
                c += edge * edge * edge * 0.08 * uLightColor;
        #if SURFACE == 1
                {
                    // the sun's glint, and the sky seen at a glance off the surface
                    float spec = pow(max(dot(reflect(uLightDir, n), v), 0.0), 60.0);
                    float glance = 1.0 - max(dot(n, v), 0.0);
                    glance *= glance;
                    float fres = glance * glance;
                    float fl = foam(n);
                    c = mix(c, uFogColor, fres * 0.5) + spec * 0.55 * uLightColor;
                    c = mix(c, vec3(1.0), fl);
                    alpha = min(1.0, alpha + spec * 0.4 + fl);
                }
        #endif
            }
        #endif
            float fog = clamp((dist - uFogStart) / max(uFogEnd - uFogStart, 0.001), 0.0, 1.0);
            c = mix(c, uFogColor, fog * fog);
            // soft shoulder instead of a hard clip, so bright pastels keep their hue
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            fragColor = vec4(c, alpha);
        }
        """;

    /// <summary>The lit program's sources for one look: a plain, water or ground surface, unlit or lit, with or without shadows.</summary>
    public static (string Vertex, string Fragment) Lit(SurfaceLook surface, bool unlit, bool shadows)
    {
        string defines = $"#version 330\n#define SURFACE {(int)surface}\n#define UNLIT {(unlit ? 1 : 0)}\n#define SHADOWS {(shadows ? 1 : 0)}\n";
        return (defines + LitVertex[(LitVertex.IndexOf('\n') + 1)..], defines + LitFragment[(LitFragment.IndexOf('\n') + 1)..]);
    }

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 aPos;
        layout(location = 2) in mat4 iModel;
        uniform mat4 uLightViewProj;
        void main() {
            gl_Position = uLightViewProj * iModel * vec4(aPos, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 fragColor;
        void main() {
            fragColor = vec4(1.0);
        }
        """;

    // raylib batch attributes: beams and lines (u along, v across), with scrolling, dissolve and a soft core
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BeamFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float uTime;
        uniform float uBeam;
        uniform float uDissolve;
        uniform float uLength;
        uniform vec2 uTexScale;
        uniform vec2 uWindow;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        void main() {
            float across = abs(fragTexCoord.y * 2.0 - 1.0);
            float u = fragTexCoord.x;
            float edge = 1.0 - smoothstep(0.55, 1.0, across);
            vec4 c = fragColor;
            if (uBeam > 0.5) {
                float along = u * uLength * uTexScale.x;
                float stripes = 0.78 + 0.22 * sin((along - uTime * 3.0) * 6.2831);
                float core = 1.0 - smoothstep(0.0, 0.35, across);
                c.rgb = mix(c.rgb, vec3(1.0), core * 0.7);
                c.a *= edge * stripes;
                if (uDissolve > 0.0 && hash(floor(vec2(along * 8.0, fragTexCoord.y * 4.0))) < uDissolve) discard;
                c.a *= smoothstep(uWindow.x - 0.02, uWindow.x, u) * (1.0 - smoothstep(uWindow.y, uWindow.y + 0.02, u));
            } else {
                c.a *= edge;
            }
            if (c.a <= 0.003) discard;
            finalColor = c;
        }
        """;

    // particles: a soft round dot from the quad's texture coordinates
    public const string SoftFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float a = 1.0 - smoothstep(0.2, 1.0, length(d));
            if (a <= 0.003) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    // particle beams: u runs along in world units, v across; a soft halo pass (blended) and a hot core pass (added)
    public const string LaserFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float uTime;
        uniform float uLength;
        uniform float uWidth;
        uniform float uDissolve;
        uniform float uCore;
        out vec4 finalColor;
        float hash(float n) { return fract(sin(n * 127.1) * 43758.5453); }
        float noise(float x) { float i = floor(x); float f = fract(x); f = f * f * (3.0 - 2.0 * f); return mix(hash(i), hash(i + 1.0), f); }
        void main() {
            float along = fragTexCoord.x;
            float across = abs(fragTexCoord.y * 2.0 - 1.0);
            float w = max(uWidth, 0.01);
            // rounded off at both ends instead of a cut
            float ends = smoothstep(0.0, w * 0.5, along) * smoothstep(0.0, w * 0.5, uLength - along);
            // pulses of energy running from the emitter to the end, and a faint flicker
            float flow = along / w * 0.35 - uTime * 7.0;
            float pulse = 0.8 + 0.2 * sin(flow) * (0.5 + 0.5 * noise(along / w * 0.2 - uTime * 3.0));
            float flicker = 0.93 + 0.07 * noise(uTime * 23.0);
            // dissolving: the beam thins, breaks into pieces that drift on and fade
            float d = clamp(uDissolve, 0.0, 1.2);
            float keep = d <= 0.0 ? 1.0 : smoothstep(d, d + 0.2, noise(along / w * 0.6 + uTime * 2.0) * (1.0 - 0.25 * d));
            float thin = 1.0 - 0.5 * min(d, 1.0);
            float a;
            vec3 c;
            if (uCore > 0.5) {
                float x = across / (0.3 * thin);
                float core = exp(-x * x * 2.5);
                c = mix(fragColor.rgb, vec3(1.0), 0.15 + 0.6 * core * core) * core;
                a = core * pulse;
            } else {
                float x = across / thin;
                float halo = x >= 1.0 ? 0.0 : (1.0 - x) * (1.0 - x);
                c = fragColor.rgb;
                a = halo * 0.75 * (0.85 + 0.15 * pulse);
            }
            a *= ends * keep * flicker * fragColor.a;
            if (a <= 0.003) discard;
            finalColor = vec4(c, a);
        }
        """;
}
