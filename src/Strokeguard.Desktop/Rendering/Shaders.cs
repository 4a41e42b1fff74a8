namespace Strokeguard.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    // instanced lit meshes: sun with soft PCF shadows, hemispheric ambient, a little fog toward the horizon colour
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
        out vec4 vColor;
        out vec4 vLight;
        out vec3 vWorld;
        void main() {
            vec4 w = iModel * vec4(aPos, 1.0);
            vWorld = w.xyz;
            // the inverse transpose of a rotation-and-scale model, without inverting per vertex
            vec3 s2 = vec3(dot(iModel[0].xyz, iModel[0].xyz), dot(iModel[1].xyz, iModel[1].xyz), dot(iModel[2].xyz, iModel[2].xyz));
            vNormal = mat3(iModel) * (aNormal / max(s2, vec3(1e-8)));
            vColor = iColor;
            // sampling the shadow a little off the surface keeps faces from shadowing themselves
            // toward the light whichever way the triangle winds, so open meshes get it right too
            vec3 off = normalize(vNormal);
            off *= dot(off, uLightDir) > 0.0 ? -1.0 : 1.0;
            vLight = uLightViewProj * (w + vec4(off * uNormalOffset, 0.0));
            gl_Position = uViewProj * w;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vLight;
        in vec3 vWorld;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec3 uCameraPos;
        uniform float uFogStart;
        uniform float uFogEnd;
        uniform float uShadows;
        uniform float uUnlit;
        uniform sampler2DShadow uShadowMap;
        uniform vec2 uShadowTexel;
        out vec4 fragColor;

        float shadowAt(vec3 n) {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (uShadows < 0.5 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - (0.0012 + 0.003 * (1.0 - clamp(dot(n, -uLightDir), 0.0, 1.0)));
            // four hardware-filtered lookups around the point: a soft edge a few texels wide
            vec2 o = uShadowTexel * 1.25;
            float lit = texture(uShadowMap, vec3(p.xy + vec2(-o.x, -o.y), z))
                      + texture(uShadowMap, vec3(p.xy + vec2(o.x, -o.y), z))
                      + texture(uShadowMap, vec3(p.xy + vec2(-o.x, o.y), z))
                      + texture(uShadowMap, vec3(p.xy + vec2(o.x, o.y), z));
            return lit * 0.25;
        }

        void main() {
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 base = vColor.rgb;
            vec3 c;
            if (uUnlit > 0.5) {
                c = base;
            } else {
                float ndl = max(dot(n, -uLightDir), 0.0);
                float sh = ndl > 0.0 ? shadowAt(n) : 0.0;
                // shadows keep a little of the sun so they read soft, never black
                float sun = ndl * mix(0.25, 1.0, sh);
                vec3 amb = uAmbient * (0.8 + 0.2 * n.y);
                c = base * (amb + uLightColor * sun * 0.66);
                // gentle rim so rounded shapes separate from the ground
                vec3 v = normalize(uCameraPos - vWorld);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                c += rim * 0.08 * uLightColor;
            }
            float dist = length(uCameraPos - vWorld);
            float fog = clamp((dist - uFogStart) / max(uFogEnd - uFogStart, 0.001), 0.0, 1.0);
            c = mix(c, uFogColor, fog * fog);
            // soft shoulder instead of a hard clip, so bright pastels keep their hue
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            fragColor = vec4(c, vColor.a);
        }
        """;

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
