/*
 * Compiles the program that draws world-space meshes and feeds it its uniforms. The constructor
 * settles once whether the lit program or raylib's default one is used, then looks up the uniform
 * locations in it. Drawing goes in order: Begin binds the program and sets the camera, light and
 * fog values, SetMaterial or SetColour follows for what is drawn next, and End unbinds. Uniforms
 * keep their values in the program between calls, so absent lights and properties are written as
 * neutral values rather than skipped.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Our shader for meshes: vertex colour × material colour, lit by the ambient light and one directional
/// light (Lambert) and by the light the material gives off itself (its emission), with the environment's fog. Geometry comes baked into world space, so the only matrix is
/// the camera's view × projection. Attribute and uniform names are raylib's own, so its default shader can
/// stand in (unlit) where ours does not compile.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Positions and normals pass through unchanged because they are already in world space;
    /// fragWorld lets the fog measure its distance from the camera.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The dirt blend follows the normal's height: n.y up to 0.5 gives the dark colour, 0.9 and
    /// over the other, and 0.7 an even mix. Those colours replace the material's rgb but keep its
    /// alpha. Full _ShadowFade leaves 0.65 of the brightness. Linear fog from 10 to 30 is half
    /// mixed in at distance 20; an end not beyond the start gives full fog. The mode is a float, so
    /// it is tested between the whole numbers.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        // x: 0 no fog, 1 linear, 2 exponential, 3 exponential squared; y: density; z: start; w: end
        uniform vec4 fogParams;
        // The tile tops' values: how far grass has grown over the dirt (1 all grass), the darkening of a top
        // pushed down, and the dirt's two colours (w 1 when the material has them: rim and face).
        uniform float _EffectTransition;
        uniform float _ShadowFade;
        uniform vec4 _DarkDirtColour;
        uniform vec4 _DirtColour;
        // The light the surface gives off in its own colours (black for none).
        uniform vec3 _EmissionColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 albedo = fragColor * colDiffuse;
            if (_DirtColour.w > 0.5)
                albedo = vec4(fragColor.rgb * mix(_DarkDirtColour.rgb, _DirtColour.rgb, smoothstep(0.5, 0.9, n.y)), fragColor.a * colDiffuse.a);
            float grown = clamp(_EffectTransition, 0.0, 1.0);
            albedo.rgb = mix(fragColor.rgb * vec3(0.69, 0.54, 0.37), albedo.rgb, grown);
            albedo.rgb *= 1.0 - 0.35 * clamp(_ShadowFade, 0.0, 1.0);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = albedo.rgb * (ambientColor + lightColor * diffuse + _EmissionColor);
            if (fogParams.x > 0.5)
            {
                float d = distance(fragWorld, cameraPosition);
                float f;
                if (fogParams.x < 1.5) f = fogParams.w > fogParams.z ? (d - fogParams.z) / (fogParams.w - fogParams.z) : 1.0;
                else if (fogParams.x < 2.5) f = 1.0 - exp(-fogParams.y * d);
                else f = 1.0 - exp(-(fogParams.y * d) * (fogParams.y * d));
                rgb = mix(rgb, fogColor, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>
    /// Locations belong to the program chosen in the constructor; -1 stands for a uniform it does
    /// not have, and the setters skip it.
    /// </summary>
    private readonly int _mvp, _colour, _lightDirection, _lightColour, _ambient, _cameraPosition, _fogColour, _fogParams;
    private readonly int _effect, _shadowFade, _darkDirt, _dirt, _emission;

    /// <summary>
    /// Keys into a material's property table, resolved once so that SetMaterial looks up by id
    /// instead of by name. They are separate from the GLSL locations above.
    /// </summary>
    private static readonly int EffectTransitionId = Pebbleworth.Engine.Shader.PropertyToID("_EffectTransition");
    private static readonly int ShadowFadeId = Pebbleworth.Engine.Shader.PropertyToID("_ShadowFade");
    private static readonly int DarkDirtColourId = Pebbleworth.Engine.Shader.PropertyToID("_DarkDirtColour");
    private static readonly int DirtColourId = Pebbleworth.Engine.Shader.PropertyToID("_DirtColour");
    private static readonly int TintId = Pebbleworth.Engine.Shader.PropertyToID(BackOfWorldMarker.ColourProperty);

    public LitShader(EngineLog log)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A failed compile can show as id 0 or as raylib's default program, so both count as
        // unlit.
        IsLit = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning("The lit mesh shader did not compile on this OpenGL: meshes are drawn unlit", "Render");
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        }
        // Looked up only after the fallback is settled, so that the locations match the program
        // really bound.
        _mvp = Location("mvp");
        _colour = Location("colDiffuse");
        _lightDirection = Location("lightDirection");
        _lightColour = Location("lightColor");
        _ambient = Location("ambientColor");
        _cameraPosition = Location("cameraPosition");
        _fogColour = Location("fogColor");
        _fogParams = Location("fogParams");
        _effect = Location("_EffectTransition");
        _shadowFade = Location("_ShadowFade");
        _darkDirt = Location("_DarkDirtColour");
        _dirt = Location("_DirtColour");
        _emission = Location("_EmissionColor");
    }

    public Shader Shader { get; private set; }

    /// <summary>False when raylib's default shader stands in.</summary>
    public bool IsLit { get; }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Binds the shader with the camera's and the environment's values.</summary>
    public void Begin(Camera camera, RenderWorld world)
    {
        // Must come before the uniforms, which go to the program currently bound; the same holds
        // for SetMaterial and SetColour, so call them between Begin and End.
        Rlgl.EnableShader(Shader.Id);
        // Our matrices are for row vectors; transposed, they read as OpenGL's column-vector matrices.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        if (!IsLit) return;

        var env = world.Environment;
        var ambient = env.AmbientLight * env.AmbientIntensity;
        SetVector3(_ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        var sun = world.MainLight;
        if (sun is not null)
        {
            var c = sun.Color * sun.Intensity;
            SetVector3(_lightColour, new Vector3(c.R, c.G, c.B));
            // This is the way the light travels, which the shader negates: straight down (0, -1,
            // 0) on an upward normal gives a diffuse factor of 1.
            SetVector3(_lightDirection, Vector3.Normalize(sun.Direction));
        }
        else
        {
            // Black light removes the diffuse term; without this the last sun's colour would still
            // be in the program.
            SetVector3(_lightColour, Vector3.Zero);
            SetVector3(_lightDirection, -Vector3.UnitY);
        }
        SetVector3(_cameraPosition, camera.Transform.Position);
        SetVector3(_fogColour, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        // Fog modes other than linear and exponential are sent as 3, exponential squared.
        var mode = !env.Fog ? 0f : env.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        SetVector4(_fogParams, new Vector4(mode, env.FogDensity, env.FogStartDistance, env.FogEndDistance));
    }

    /// <summary>
    /// Works with the default program too, since colDiffuse is a name both share.
    /// </summary>
    public void SetColour(Pebbleworth.Engine.Color c) => SetVector4(_colour, new Vector4(c.R, c.G, c.B, c.A));

    /// <summary>The material's colour and the tile tops' values it carries (full grass, no push shadow and no
    /// dirt colours where it has none).</summary>
    public void SetMaterial(Pebbleworth.Engine.Material material)
    {
        var properties = material.Properties;
        // A material tinted through "_Colour" (the back-of-world marker, by season) draws in that colour.
        SetColour(properties.TryGet(TintId, out var tint) ? tint.Color : material.Color);
        if (!IsLit) return;
        // Missing values are written as defaults, or the previous material's would carry over to
        // this one.
        SetFloat(_effect, properties.TryGet(EffectTransitionId, out var effect) ? effect.Float : 1f);
        SetFloat(_shadowFade, properties.TryGet(ShadowFadeId, out var fade) ? fade.Float : 0f);
        // Both colours are needed. The shader tests only _DirtColour's w, so zeroing that one
        // vector turns the blend off and whatever _DarkDirtColour still holds goes unread.
        if (properties.TryGet(DirtColourId, out var dirt) && properties.TryGet(DarkDirtColourId, out var dark))
        {
            SetVector4(_darkDirt, new Vector4(dark.Color.R, dark.Color.G, dark.Color.B, 1f));
            SetVector4(_dirt, new Vector4(dirt.Color.R, dirt.Color.G, dirt.Color.B, 1f));
        }
        else SetVector4(_dirt, Vector4.Zero);
        var glow = material.EmissionColor;
        SetVector3(_emission, new Vector3(glow.R, glow.G, glow.B));
    }

    /// <summary>
    /// The value is a by-value parameter on the stack, so its address can be taken without pinning.
    /// </summary>
    private static unsafe void SetFloat(int location, float v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void End() => Rlgl.DisableShader();

    private static unsafe void SetVector3(int location, Vector3 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static unsafe void SetVector4(int location, Vector4 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Unloads only a program compiled here; the default one belongs to raylib, which goes on using
    /// it.
    /// </summary>
    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
