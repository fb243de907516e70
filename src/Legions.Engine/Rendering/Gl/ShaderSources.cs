namespace Legions.Engine.Rendering.Gl;

/// <summary>
/// The GLSL 330 programs of the 3D world. Vertex inputs: position 0, normal 2 (its fourth value 0
/// where a face keeps its own colour under the instance's tint), colour 3 (as raylib names them),
/// then per instance the model matrix (6..9), tint (10) and receive-shadows flag (11).
/// Draws without instance arrays read those from constant attribute values instead.
/// </summary>
/// <summary>The kinds of surface the world programs are compiled for; translucent surfaces shade as unlit ones.</summary>
internal enum SurfaceKind { Lit, Unlit, Water, Glow, Lava }

internal static class ShaderSources
{
    public const int MaxPointLights = 8;

    private const string InstanceInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec4 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in vec4 instanceRow0;
        layout(location = 7) in vec4 instanceRow1;
        layout(location = 8) in vec4 instanceRow2;
        layout(location = 9) in vec4 instanceRow3;
        layout(location = 10) in vec4 instanceTint;
        layout(location = 11) in float instanceReceive;
        """;

    /// <summary>
    /// The world program's sources for one kind of surface and the light it is shaded with. A software
    /// rasteriser runs every line of a shader on every pixel and only masks the results of branches
    /// not taken, so each case gets a program without the code it does not need: no water swell on
    /// solid ground, no point-light loop where no light reaches, no shadow taps when shadows are off.
    /// <paramref name="flatFaces"/> takes normals and colours from each triangle's last vertex instead
    /// of blending them; <paramref name="pointLights"/> and <paramref name="shadows"/> matter to lit and
    /// water surfaces only. With flat faces, <paramref name="perFace"/> works a lit face's sun light, sky
    /// light and place in the shadow map out once for the face, in the vertex stage, instead of for
    /// every pixel: the same colours, cheaper where faces cover many pixels. <paramref name="oneTap"/>
    /// reads the shadow map once per lit pixel instead of five dithered taps (for small figures).
    /// Without <paramref name="fog"/> the haze is left out: for surfaces nearer than where it starts,
    /// whose colours it would leave as they are.
    /// </summary>
    public static (string Vertex, string Fragment) World(bool flatFaces, SurfaceKind kind, bool pointLights = true, bool shadows = true, bool perFace = true, bool oneTap = false, bool fog = true)
    {
        bool faceLight = flatFaces && perFace && kind is SurfaceKind.Lit or SurfaceKind.Water;
        string define = (flatFaces ? "#define FACE flat\n" : "#define FACE\n") + (faceLight ? "#define FACE_LIGHT\n" : "") + kind switch
        {
            SurfaceKind.Water => "#define WATER\n",
            SurfaceKind.Unlit => "#define UNLIT\n",
            SurfaceKind.Glow => "#define GLOW\n",
            SurfaceKind.Lava => "#define LAVA\n",
            _ => "",
        } + (pointLights ? "#define POINT_LIGHTS\n" : "") + (shadows ? "#define SHADOWS\n" : "")
            + (shadows && oneTap && kind == SurfaceKind.Lit ? "#define ONE_TAP\n" : "") + (fog ? "#define FOG\n" : "");
        return (WorldVertex.Replace("#version 330\n", "#version 330\n" + define), WorldFragment.Replace("#version 330\n", "#version 330\n" + define));
    }

    private const string WorldVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uViewProj;
        uniform float uTime;
        uniform vec3 uSunDir;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;

        out vec3 vWorldPos;
        FACE out vec3 vNormal;
        FACE out vec4 vColor;
        FACE out float vReceive;
        #ifdef FACE_LIGHT
        FACE out float vSunNdl;
        FACE out vec3 vAmbient;
        #ifdef SHADOWS
        uniform mat4 uLightViewProj;
        out vec3 vShadowPos;
        FACE out vec3 vShadowOffset;
        #endif
        #endif

        void main()
        {
            mat4 model = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation × scale without inverting per vertex: divide by the squared axis scales.
            mat3 basis = mat3(model);
            vec3 scale2 = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            vec3 normal = basis * (vertexNormal.xyz / max(scale2, vec3(1e-8)));
        #ifdef WATER
            // Two slow crossing swells.
            float a = world.x * 0.33 + uTime * 1.1;
            float b = world.z * 0.41 + uTime * 0.8;
            world.y += sin(a) * 0.09 + cos(b) * 0.07;
            normal = vec3(-cos(a) * 0.03, 1.0, sin(b) * 0.029);
        #endif
            vWorldPos = world.xyz;
        #ifdef FACE_LIGHT
            // A flat face's sun light, sky light and shadow-map offset are the same over all its pixels:
            // worked out once here, for the corner the face takes its values from.
            vec3 n = normalize(normal);
            float ndl = max(dot(n, -uSunDir), 0.0);
            vNormal = n;
            vSunNdl = ndl;
            vAmbient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
        #ifdef SHADOWS
            // Where the pixel lies in the shadow map: the sun's projection is orthographic, so it can be
            // carried across the face like the position, and the face's own offset added per face.
            // Offset along the normal, more on faces turned from the sun: no acne, little peter-panning.
            vec3 offset = n * (0.04 + 0.08 * (1.0 - ndl));
            vShadowPos = (uLightViewProj * world).xyz * 0.5 + 0.5;
            vShadowOffset = (uLightViewProj * vec4(offset, 0.0)).xyz * 0.5;
        #endif
        #else
            vNormal = normal;
        #endif
            // A choice, not a blend: a tinted face's colour comes out exactly as tint × colour.
            vColor = vertexColor * (vertexNormal.w > 0.5 ? instanceTint : vec4(1.0));
            vReceive = instanceReceive;
            gl_Position = uViewProj * world;
        }
        """;

    private static readonly string WorldFragment = $$"""
        #version 330
        in vec3 vWorldPos;
        FACE in vec3 vNormal;
        FACE in vec4 vColor;
        FACE in float vReceive;
        #ifdef FACE_LIGHT
        FACE in float vSunNdl;
        FACE in vec3 vAmbient;
        #ifdef SHADOWS
        in vec3 vShadowPos;
        FACE in vec3 vShadowOffset;
        #endif
        #endif

        uniform vec3 uCameraPos;
        uniform vec3 uSunDir;           // the way sunlight travels
        uniform vec3 uSunColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;         // start, end
        uniform vec3 uSkyHorizon;
        uniform sampler2D uShadowMap;
        uniform mat4 uLightViewProj;
        uniform int uShadowOn;
        uniform float uShadowTexel;
        uniform float uShadowStrength;
        uniform int uPointCount;
        uniform vec4 uPointPos[{{MaxPointLights}}];    // xyz, range
        uniform vec4 uPointColor[{{MaxPointLights}}];  // rgb × intensity, cos(half cone) of a spot (0 = point light)
        uniform vec3 uPointDir[{{MaxPointLights}}];    // a spot's axis
        uniform float uTime;

        out vec4 finalColor;

        #ifdef SHADOWS
        float SunVisibility(vec3 n, float ndl)
        {
            // Faces turned from the sun get no direct light anyway: no need to look at the map.
            if (uShadowOn == 0 || vReceive < 0.5 || ndl <= 0.0) return 1.0;
        #ifdef FACE_LIGHT
            vec3 s = vShadowPos + vShadowOffset;
        #else
            // Offset along the normal, more on faces turned from the sun: no acne, little peter-panning.
            vec3 p = vWorldPos + n * (0.04 + 0.08 * (1.0 - ndl));
            vec4 l = uLightViewProj * vec4(p, 1.0);
            vec3 s = l.xyz / l.w * 0.5 + 0.5;
        #endif
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float z = s.z - 0.0006;
        #ifdef ONE_TAP
            // Small figures whose shadow a blob casts: a few texels of the map fall on each, and the
            // soft edge would not show on them, while each of their tiny triangles shades whole blocks.
            return z <= texture(uShadowMap, s.xy).r ? 1.0 : 0.0;
        #else
            // Five taps in a cross turned by interleaved gradient noise: soft, dithered edges at a third of a 4x4 kernel's cost.
            float angle = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            vec2 a = vec2(cos(angle), sin(angle)) * uShadowTexel * 1.4;
            vec2 b = vec2(-a.y, a.x);
            float lit = (z <= texture(uShadowMap, s.xy).r ? 1.0 : 0.0)
                      + (z <= texture(uShadowMap, s.xy + a).r ? 1.0 : 0.0)
                      + (z <= texture(uShadowMap, s.xy - a).r ? 1.0 : 0.0)
                      + (z <= texture(uShadowMap, s.xy + b).r ? 1.0 : 0.0)
                      + (z <= texture(uShadowMap, s.xy - b).r ? 1.0 : 0.0);
            return lit / 5.0;
        #endif
        }
        #endif

        vec3 PointLights(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < uPointCount; i++)
            {
                vec3 d = uPointPos[i].xyz - vWorldPos;
                float dist = length(d);
                float range = uPointPos[i].w;
                if (dist >= range) continue;
                float k = 1.0 - dist / range;
                float fall = k * k;
                float cone = uPointColor[i].w;
                if (cone > 0.0)
                {
                    // A spot lights evenly inside its cone, with a soft rim: it marks where it points.
                    float c = dot(-d / max(dist, 1e-4), uPointDir[i]);
                    fall = smoothstep(cone, cone + (1.0 - cone) * 0.12, c);
                }
                float ndl = max(dot(n, d / max(dist, 1e-4)), 0.0) * 0.8 + 0.2;
                sum += uPointColor[i].rgb * fall * ndl;
            }
            return sum;
        }

        // A soft shoulder instead of a hard clip: bright sunlit colours keep their hue.
        vec3 Tone(vec3 c)
        {
            const float knee = 0.78;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        vec3 Fog(vec3 c)
        {
        #ifdef FOG
            float dist = length(vWorldPos - uCameraPos);
            float f = clamp((dist - uFogRange.x) / max(uFogRange.y - uFogRange.x, 1e-3), 0.0, 1.0);
            return mix(c, uFogColor, f * (2.0 - f));
        #else
            return c;
        #endif
        }

        #ifdef LAVA
        // Warped plates of dark crust (1) split by thin glowing seams (0), a few units across.
        float Crust(vec2 p)
        {
            vec2 q = p + vec2(sin(p.y * 0.9 + sin(p.x * 0.5) * 1.7), sin(p.x * 0.8 + sin(p.y * 0.6) * 1.5)) * 0.9;
            return smoothstep(0.03, 0.2, abs(sin(q.x * 1.6) * sin(q.y * 1.4 + q.x * 0.5)));
        }

        // Vertex alpha is how much of the face the crust covers.
        vec3 Lava(vec3 hot, float cover)
        {
            // The crust drifts the way the face leans (downhill), faster where steeper; two copies half a
            // cycle apart fade into each other, so it never tears where neighbouring faces lean differently.
            vec2 lean = vNormal.xz * 30.0;
            vec2 dir = lean / max(1.0, length(lean));
            float t = uTime * 0.3;
            float a = fract(t), b = fract(t + 0.5);
            vec2 p = vWorldPos.xz * 0.5;
            float crust = mix(Crust(p - dir * a * 1.6), Crust(p - dir * b * 1.6 + vec2(3.7, 1.9)), abs(a * 2.0 - 1.0));
            float pulse = 0.85 + 0.15 * sin(uTime * 1.7 + vWorldPos.x * 0.3 + vWorldPos.z * 0.2);
            vec3 seam = mix(hot, vec3(1.0, 0.85, 0.35), 0.5) * 1.3 * pulse;
            vec3 rock = hot * 0.1 + vec3(0.05, 0.03, 0.025);
            return mix(seam, rock, crust * cover);
        }
        #endif

        void main()
        {
            vec4 albedo = vColor;
        #if defined(GLOW)
            finalColor = albedo;
        #elif defined(LAVA)
            // Glowing rock shows through the haze: only a third of the fog.
            vec3 lava = Lava(albedo.rgb, albedo.a);
            finalColor = vec4(mix(lava, Fog(lava), 0.35), 1.0);
        #elif defined(UNLIT)
            finalColor = vec4(Fog(albedo.rgb), albedo.a);
        #else
            vec3 toSun = -uSunDir;
        #ifdef FACE_LIGHT
            vec3 n = vNormal;
            float ndl = vSunNdl;
            vec3 ambient = vAmbient;
        #else
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, toSun), 0.0);
            vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
        #endif
        #ifdef SHADOWS
            float vis = SunVisibility(n, ndl);
        #else
            float vis = 1.0;
        #endif
            float direct = ndl * mix(1.0, vis, uShadowStrength);
            vec3 light = ambient + uSunColor * direct;
        #ifdef POINT_LIGHTS
            light += PointLights(n);
        #endif
            vec3 c = albedo.rgb * light;
            float alpha = albedo.a;
        #ifdef WATER
            vec3 view = normalize(uCameraPos - vWorldPos);
            float fresnel = pow(1.0 - max(dot(n, view), 0.0), 3.0);
            c = mix(c, uSkyHorizon * (0.6 + 0.4 * vis), fresnel * 0.55);
            vec3 h = normalize(view + toSun);
            c += uSunColor * pow(max(dot(n, h), 0.0), 90.0) * 0.7 * vis;
            alpha = clamp(albedo.a + fresnel * 0.25, 0.0, 1.0);
        #endif
            finalColor = vec4(Fog(Tone(c)), alpha);
        #endif
        }
        """;

    public const string DepthVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uViewProj;

        void main()
        {
            mat4 model = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            gl_Position = uViewProj * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 uInvViewProj;
        out vec3 vFar;
        void main()
        {
            vec4 far = uInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vFar = far.xyz / far.w;
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 vFar;
        uniform vec3 uCameraPos;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyBottom;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vFar - uCameraPos);
            float h = dir.y;
            vec3 c = h >= 0.0 ? mix(uSkyHorizon, uSkyTop, pow(h, 0.55)) : mix(uSkyHorizon, uSkyBottom, pow(-h, 0.6));
            float sun = max(dot(dir, -uSunDir), 0.0);
            c += uSunColor * (pow(sun, 900.0) * 1.2 + pow(sun, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;
}
