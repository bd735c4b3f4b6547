using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// The world's one shader, fed by rlgl's vertex batch: positions already in world space, the face's
/// normal, the albedo as vertex colour, and in the texture coordinates where on its face a fragment lies
/// (0..1) together with the face's size (see <see cref="PackFace"/>). One switch picks the look:
/// lit surfaces with soft edges, glass, glowing energy, the black hole's swirl and soft shadows.
/// Without it (a GL that cannot compile it) the batch draws colours shaded on the CPU instead.
/// </summary>
public sealed class WorldShader : IDisposable
{
    /// <summary>The look the next vertices are drawn with (the shader's <c>mode</c>).</summary>
    public enum Look
    {
        Lit = 0,
        Glass = 1,
        Energy = 2,
        BlackHole = 3,
        Shadow = 4,
        Danger = 5,
        Pad = 6,
    }

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform int mode;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 eye;
        uniform float time;
        // 1 with reduced motion: energy and traps hold still instead of pulsing
        uniform float steady;
        out vec4 finalColor;

        void main()
        {
            // the face's size rides in the whole part of the coordinates, the place on it in the rest
            vec2 k = floor(fragTexCoord * 0.5);
            vec2 uv = fragTexCoord - 2.0 * k;
            vec2 size = k / 20.0;
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(eye - fragPosition);
            vec3 toLight = -normalize(lightDirection);
            vec3 albedo = fragColor.rgb;

            if (mode == 3)
            {
                // the black hole on a square facing the view: core, turning ring, glow
                vec2 p = uv * 2.0 - 1.0;
                float r = length(p);
                float a = atan(p.y, p.x);
                float swirl = 0.5 + 0.5 * sin(a * 3.0 - time * 2.4 + r * 14.0);
                // the ring starts under the core's edge, so no dim gap shows the sky between them
                float ring = smoothstep(0.15, 0.21, r) * (1.0 - smoothstep(0.34, 0.62, r));
                float glow = pow(max(0.0, 1.0 - r), 2.2) * 0.55;
                vec3 hot = mix(vec3(1.0, 0.62, 0.25), vec3(0.85, 0.55, 1.0), swirl);
                vec3 c = hot * ring * (0.55 + 0.75 * swirl) + mix(albedo, vec3(0.8, 0.5, 1.0), 0.7) * glow;
                float core = 1.0 - smoothstep(0.18, 0.24, r);
                float alpha = clamp(max(ring * (0.8 + 0.2 * swirl), glow) + core, 0.0, 1.0) * fragColor.a;
                finalColor = vec4(mix(c, vec3(0.0), core), alpha * (1.0 - smoothstep(0.9, 1.0, r)));
                return;
            }
            if (mode == 4)
            {
                vec2 p = uv * 2.0 - 1.0;
                float d = 1.0 - smoothstep(0.2, 1.0, length(p));
                finalColor = vec4(albedo, fragColor.a * d * d);
                return;
            }

            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(groundColor, skyColor, hemi);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 h = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, h), 0.0), 48.0);

            if (mode == 2)
            {
                // energy: glows from inside, brightest where it faces the view, and breathes
                float facing = max(dot(n, toEye), 0.0);
                float pulse = 0.85 + 0.15 * sin(time * 5.0 + fragPosition.y * 3.0) * (1.0 - steady);
                vec3 c = albedo * (0.55 + 0.65 * facing) * pulse + vec3(1.0) * pow(facing, 6.0) * 0.35 + albedo * pow(1.0 - facing, 2.0) * 0.6;
                // a dark rim, so the orb's round outline reads on any sky, whatever colours an eye tells apart
                c *= mix(0.25, 1.0, smoothstep(0.2, 0.45, facing));
                finalColor = vec4(c, fragColor.a);
                return;
            }

            // soft edges: darken towards the border of every face, thinner on small faces
            vec2 edgeDistance = min(uv, 1.0 - uv) * size;
            float d = min(edgeDistance.x, edgeDistance.y);
            float bevel = clamp(min(size.x, size.y) * 0.18, 0.012, 0.07);
            float edge = smoothstep(0.0, bevel, d);
            float rim = 1.0 - smoothstep(0.0, bevel * 0.45, d);

            if (mode == 1)
            {
                float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                vec3 c = albedo * (ambient * 0.7 + diffuse * lightColor * 0.4) + lightColor * highlight * 1.2 + vec3(fresnel * 0.35 + rim * 0.3);
                finalColor = vec4(c, clamp(fragColor.a + fresnel * 0.4 + rim * 0.25 + highlight, 0.0, 1.0));
                return;
            }

            if (mode == 5)
            {
                // danger: diagonal stripes across the world, dark on a dark trap and light on a bright one (so
                // both kinds keep apart from the sky they were chosen against), and a slow pulse (well under three a second)
                float stripe = step(0.5, fract((fragPosition.x + fragPosition.y) * 2.2));
                float brightTrap = step(0.3, dot(albedo, vec3(0.2126, 0.7152, 0.0722)));
                albedo = mix(albedo * mix(1.0, 0.45, stripe), mix(albedo, vec3(1.0, 0.9, 0.85), stripe * 0.8), brightTrap);
                albedo *= 0.9 + 0.1 * sin(time * 4.0) * (1.0 - steady);
            }
            else if (mode == 6)
            {
                // a pad: light chevrons pointing up the face, in world units so long pads get more of them
                vec2 q = vec2((uv.x - 0.5) * size.x, uv.y * size.y);
                float chevron = fract((q.y - abs(q.x) * 0.8) * 3.0);
                albedo = mix(albedo, vec3(1.0, 1.0, 0.85), step(0.62, chevron) * 0.55);
            }
            vec3 lit = albedo * (0.24 + ambient * 0.4 + diffuse * lightColor * 0.6) + lightColor * highlight * 0.12;
            lit *= mix(0.72, 1.0, edge);
            lit += albedo * rim * 0.18 * diffuse;
            // a trap glows a little of itself, so even its shaded faces read as danger under a night sky
            if (mode == 5) lit = max(lit, albedo * 0.8);
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    readonly Shader _shader;
    readonly int _mode, _light, _lightColor, _sky, _ground, _eye, _time, _steady;
    Look _current = (Look)(-1);

    WorldShader(Shader shader)
    {
        _shader = shader;
        _mode = Raylib.GetShaderLocation(shader, "mode");
        _light = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _sky = Raylib.GetShaderLocation(shader, "skyColor");
        _ground = Raylib.GetShaderLocation(shader, "groundColor");
        _eye = Raylib.GetShaderLocation(shader, "eye");
        _time = Raylib.GetShaderLocation(shader, "time");
        _steady = Raylib.GetShaderLocation(shader, "steady");
    }

    /// <summary>Compiles the shader, or returns null (with one warning) when this GL cannot.</summary>
    public static WorldShader? TryLoad(Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Warning("the world shader could not be compiled; the world is drawn with plain shading");
            return null;
        }
        return new WorldShader(shader);
    }

    /// <summary>
    /// Texture coordinates for a place (u, v in 0..1) on a face of this size in world units: the size
    /// in twentieths of a unit, doubled, in the whole part, so the shader can tell the edge's distance.
    /// </summary>
    public static Vector2 PackFace(float u, float v, float width, float height) =>
        new(2 * Quantise(width) + u, 2 * Quantise(height) + v);

    static float Quantise(float size) => MathF.Min(4000, MathF.Round(MathF.Max(0, size) * 20));

    /// <summary>Starts drawing with the shader for this frame's light, sky and time (steady: no pulses, for reduced motion).</summary>
    public void Begin(Vector3 lightDirection, Engine.Color light, Engine.Color sky, Engine.Color ground, Vector3 eye, float time, bool steady = false)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Set(_light, lightDirection);
        Set(_lightColor, new Vector3(light.R, light.G, light.B));
        Set(_sky, new Vector3(sky.R, sky.G, sky.B));
        Set(_ground, new Vector3(ground.R, ground.G, ground.B));
        Set(_eye, eye);
        Raylib.SetShaderValue(_shader, _time, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _steady, steady ? 1f : 0f, ShaderUniformDataType.Float);
        _current = (Look)(-1);
        Use(Look.Lit);
    }

    /// <summary>The look in use.</summary>
    public Look Current => _current;

    /// <summary>Switches the look; what was batched so far is drawn first with the old one (close any open Begin first).</summary>
    public void Use(Look look)
    {
        if (look == _current) return;
        Rlgl.DrawRenderBatchActive();
        _current = look;
        Raylib.SetShaderValue(_shader, _mode, (int)look, ShaderUniformDataType.Int);
    }

    /// <summary>Takes the shader up again after drawing something with the default one (its settings are kept).</summary>
    public void Resume()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    void Set(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
