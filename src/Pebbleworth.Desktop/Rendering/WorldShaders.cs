using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using EngineShader = Pebbleworth.Engine.Shader;
using Shader = Raylib_cs.Shader;
using Material = Pebbleworth.Engine.Material;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The shaders the world's meshes draw with, chosen by the material's shader name (<c>Material.Shader</c>).
/// Geometry comes baked into world space, so the only matrix is the camera's view × projection.
///
/// <para><b>"Standard"</b> (and any name we do not know): vertex colour × tint, lit by the ambient light, the sun
/// (Lambert) and the material's own emission, with the environment's fog. Reads:
/// "_Colour", then "_MainColour", then "_Color" (the material colour): the first one the material has is the tint;
/// "_Opacity" (alpha multiplier, 1 when absent);
/// "_Grass1".."_Grass4": when "_Grass1" is set, upward faces take the grass colours in place of the tint —
/// "_Grass1" the main colour, 2 to 4 a gentle variation by world position;
/// "_SnowLevel" (0..1): upward faces whiten toward snow, 0.8 reads clearly snowy;
/// "_EffectTransition" (grass grown over dirt, 1 when absent), "_ShadowFade" (darkening of a pushed-down top),
/// "_DirtColour" with "_DarkDirtColour" (dirt faces: face and rim colours), "_EmissionColor".</para>
///
/// <para><b>"Pebble/Unlit"</b>: vertex colour × tint (as above), alpha × "_Opacity", times "_MainTex" when the
/// material has one (sampled with the mesh's UVs); no light, no fog. For mountains, art, clouds, stars, the
/// atmosphere.</para>
///
/// <para><b>"Pebble/SkyGradient"</b>: unlit vertical gradient from "_BottomColor" (uv.y 0) to "_TopColor"
/// (uv.y 1), alpha × "_Opacity".</para>
///
/// <para><b>"Pebble/FogBands"</b>: unlit, four colours "_Colour0".."_Colour3" at uv.y 0, 1/3, 2/3 and 1; alpha is
/// the vertex colour's alpha × "_Opacity" (soft fog planes).</para>
///
/// <para><b>World bend</b>, in every one of them: the globals "_CurvePivot_WorldPosition" (vector),
/// "_CurveAmount" and "_CurvePower" (floats) drop a vertex by _CurveAmount × (z − pivot z)^_CurvePower where its
/// world z lies beyond the pivot's, so the far rows bend down out of sight. A material with the float
/// "_NoCurve" = 1 does not bend; far things (sky, fog, mountains) should set it. Particles bend too; world sprites
/// (the sun and the moon, high in the sky) do not.</para>
/// </summary>
internal static class WorldShaderSources
{
    /// <summary>The world bend, shared by the mesh and the quad vertex stages: <c>bend(p)</c> answers the world
    /// position lowered beyond the pivot.</summary>
    private const string Bend = """
        uniform vec4 _CurvePivot_WorldPosition;
        uniform float _CurveAmount;
        uniform float _CurvePower;
        uniform float _NoCurve;
        vec3 bend(vec3 p)
        {
            float beyond = p.z - _CurvePivot_WorldPosition.z;
            if (_NoCurve < 0.5 && beyond > 0.0 && _CurveAmount != 0.0)
                p.y -= _CurveAmount * pow(beyond, _CurvePower);
            return p;
        }
        """;

    /// <summary>The vertex stage every world shader shares: world position through the bend, then view × projection.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        """ + "\n" + Bend + "\n" + """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main()
        {
            vec3 p = bend(vertexPosition);
            fragWorld = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string Standard = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform float _Opacity;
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
        // Grass colours of the season (w of the first 1 when the material has them) and the snow cover.
        uniform vec4 _Grass1;
        uniform vec4 _Grass2;
        uniform vec4 _Grass3;
        uniform vec4 _Grass4;
        uniform float _SnowLevel;
        // The light the surface gives off in its own colours (black for none).
        uniform vec3 _EmissionColor;
        out vec4 finalColor;
        void main()
        {
            // A flat face's corners come without a normal (shared by the faces meeting there): its own normal is
            // across the slopes of the world position on the screen (our fronts run clockwise, hence the minus).
            vec3 face = -cross(dFdx(fragWorld), dFdy(fragWorld));
            vec3 n = normalize(dot(fragNormal, fragNormal) > 0.25 ? fragNormal : face);
            float up = smoothstep(0.35, 0.8, n.y);
            vec4 tint = colDiffuse;
            if (_Grass1.w > 0.5)
            {
                vec2 q = fragWorld.xz;
                float a = 0.5 + 0.5 * sin(q.x * 1.31 + q.y * 0.77);
                float b = 0.5 + 0.5 * sin(q.x * -0.69 + q.y * 1.53 + 1.3);
                float c = 0.5 + 0.5 * sin((q.x + q.y) * 0.47 + 2.1);
                vec3 grass = mix(_Grass1.rgb, _Grass2.rgb, 0.45 * a);
                grass = mix(grass, _Grass3.rgb, 0.3 * b);
                grass = mix(grass, _Grass4.rgb, 0.25 * c);
                tint.rgb = mix(tint.rgb, grass, up);
            }
            vec4 albedo = fragColor * tint;
            if (_DirtColour.w > 0.5)
                albedo = vec4(fragColor.rgb * mix(_DarkDirtColour.rgb, _DirtColour.rgb, smoothstep(0.5, 0.9, n.y)), fragColor.a * tint.a);
            float grown = clamp(_EffectTransition, 0.0, 1.0);
            albedo.rgb = mix(fragColor.rgb * vec3(0.69, 0.54, 0.37), albedo.rgb, grown);
            float snow = clamp(_SnowLevel, 0.0, 1.0) * up;
            albedo.rgb = mix(albedo.rgb, vec3(0.93, 0.96, 1.0), snow);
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
            finalColor = vec4(rgb, albedo.a * _Opacity);
        }
        """;

    public const string Unlit = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform float _Opacity;
        uniform sampler2D _MainTex;
        // x: 1 when the material has a texture; y: 1 when its rows are stored top first
        uniform vec2 mainTexParams;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor * colDiffuse;
            if (mainTexParams.x > 0.5)
            {
                vec2 uv = fragUv;
                if (mainTexParams.y > 0.5) uv.y = 1.0 - uv.y;
                c *= texture(_MainTex, uv);
            }
            finalColor = vec4(c.rgb, c.a * _Opacity);
        }
        """;

    public const string SkyGradient = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform vec4 _BottomColor;
        uniform vec4 _TopColor;
        uniform float _Opacity;
        out vec4 finalColor;
        void main()
        {
            vec4 c = mix(_BottomColor, _TopColor, clamp(fragUv.y, 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * _Opacity);
        }
        """;

    public const string FogBands = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform vec4 _Colour0;
        uniform vec4 _Colour1;
        uniform vec4 _Colour2;
        uniform vec4 _Colour3;
        uniform float _Opacity;
        out vec4 finalColor;
        void main()
        {
            float t = clamp(fragUv.y, 0.0, 1.0) * 3.0;
            vec3 c = t < 1.0 ? mix(_Colour0.rgb, _Colour1.rgb, t)
                   : t < 2.0 ? mix(_Colour1.rgb, _Colour2.rgb, t - 1.0)
                   : mix(_Colour2.rgb, _Colour3.rgb, t - 2.0);
            finalColor = vec4(c, fragColor.a * _Opacity);
        }
        """;

    /// <summary>World sprites and particles through raylib's batch: its attribute and uniform names, with the bend.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        """ + "\n" + Bend + "\n" + """
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = bend(vertexPosition);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string QuadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}

internal enum WorldShaderKind { Standard, Unlit, SkyGradient, FogBands }

/// <summary>Compiling a shader of ours: the world's, the sprites' and the picture pass's.</summary>
internal static class ShaderCompiler
{
    /// <summary>Compiles the pair; answers false (and logs <paramref name="warning"/>) when raylib's default
    /// shader stands in because this OpenGL would not take it.</summary>
    public static bool TryLoad(string vertex, string fragment, EngineLog log, string warning, out Shader shader)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var compiled = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!compiled) log.Warning(warning, "Render");
        return compiled;
    }
}

/// <summary>The world bend as the shaders take it, read from the runtime's global values.</summary>
internal readonly record struct WorldBend(Vector4 Pivot, float Amount, float Power)
{
    public static readonly int PivotId = EngineShader.PropertyToID("_CurvePivot_WorldPosition");
    public static readonly int AmountId = EngineShader.PropertyToID("_CurveAmount");
    public static readonly int PowerId = EngineShader.PropertyToID("_CurvePower");
    public static readonly int NoCurveId = EngineShader.PropertyToID("_NoCurve");

    /// <summary>No global values: nothing bends.</summary>
    public static WorldBend Of(ShaderGlobals globals)
    {
        var values = globals.Values;
        var pivot = values.TryGet(PivotId, out var p) ? p.Vector : Vector4.Zero;
        var amount = values.TryGet(AmountId, out var a) ? a.Float : 0f;
        var power = values.TryGet(PowerId, out var w) ? w.Float : 1f;
        return new WorldBend(pivot, amount, power);
    }
}

/// <summary>One compiled world shader with its uniform locations (-1 for those it lacks).</summary>
internal sealed class WorldShader : IDisposable
{
    private static readonly int EffectTransitionId = EngineShader.PropertyToID("_EffectTransition");
    private static readonly int ShadowFadeId = EngineShader.PropertyToID("_ShadowFade");
    private static readonly int DarkDirtColourId = EngineShader.PropertyToID("_DarkDirtColour");
    private static readonly int DirtColourId = EngineShader.PropertyToID("_DirtColour");
    private static readonly int TintId = EngineShader.PropertyToID(BackOfWorldMarker.ColourProperty);
    private static readonly int MainColourId = EngineShader.PropertyToID("_MainColour");
    private static readonly int OpacityId = EngineShader.PropertyToID("_Opacity");
    private static readonly int SnowLevelId = EngineShader.PropertyToID("_SnowLevel");
    private static readonly int[] GrassIds =
    [
        EngineShader.PropertyToID("_Grass1"), EngineShader.PropertyToID("_Grass2"),
        EngineShader.PropertyToID("_Grass3"), EngineShader.PropertyToID("_Grass4"),
    ];
    private static readonly int BottomColourId = EngineShader.PropertyToID("_BottomColor");
    private static readonly int TopColourId = EngineShader.PropertyToID("_TopColor");
    private static readonly int[] BandIds =
    [
        EngineShader.PropertyToID("_Colour0"), EngineShader.PropertyToID("_Colour1"),
        EngineShader.PropertyToID("_Colour2"), EngineShader.PropertyToID("_Colour3"),
    ];

    private readonly int _mvp, _colour, _opacity, _lightDirection, _lightColour, _ambient, _cameraPosition, _fogColour, _fogParams;
    private readonly int _effect, _shadowFade, _darkDirt, _dirt, _emission, _snow, _mainTex, _mainTexParams;
    private readonly int _bottom, _top;
    private readonly int[] _grass = new int[4];
    private readonly int[] _bands = new int[4];
    private readonly int _pivot, _amount, _power, _noCurve;

    public WorldShader(WorldShaderKind kind, EngineLog log)
    {
        Kind = kind;
        var (vertex, fragment) = SourcesOf(kind);
        IsCompiled = ShaderCompiler.TryLoad(vertex, fragment, log,
            $"The {kind} world shader did not compile on this OpenGL: meshes are drawn unlit", out var shader);
        Shader = IsCompiled ? shader : new Shader { Id = Rlgl.GetShaderIdDefault() };
        _mvp = Location("mvp");
        _colour = Location("colDiffuse");
        _opacity = Location("_Opacity");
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
        _snow = Location("_SnowLevel");
        _mainTex = Location("_MainTex");
        _mainTexParams = Location("mainTexParams");
        _bottom = Location("_BottomColor");
        _top = Location("_TopColor");
        for (var i = 0; i < 4; i++)
        {
            _grass[i] = Location("_Grass" + (i + 1));
            _bands[i] = Location("_Colour" + i);
        }
        _pivot = Location("_CurvePivot_WorldPosition");
        _amount = Location("_CurveAmount");
        _power = Location("_CurvePower");
        _noCurve = Location("_NoCurve");
    }

    public WorldShaderKind Kind { get; }

    /// <summary>The vertex and fragment stages a kind compiles from.</summary>
    public static (string Vertex, string Fragment) SourcesOf(WorldShaderKind kind) => kind switch
    {
        WorldShaderKind.Unlit => (WorldShaderSources.Vertex, WorldShaderSources.Unlit),
        WorldShaderKind.SkyGradient => (WorldShaderSources.Vertex, WorldShaderSources.SkyGradient),
        WorldShaderKind.FogBands => (WorldShaderSources.Vertex, WorldShaderSources.FogBands),
        _ => (WorldShaderSources.Vertex, WorldShaderSources.Standard),
    };

    public Shader Shader { get; private set; }

    /// <summary>False when raylib's default shader stands in.</summary>
    public bool IsCompiled { get; }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Binds the shader.</summary>
    public void Use() => Rlgl.EnableShader(Shader.Id);

    /// <summary>The camera's, the environment's and the bend's values; the shader must be in use.</summary>
    public void SetFrame(Engine.Camera camera, RenderWorld world, in WorldBend bend)
    {
        // Our matrices are for row vectors; transposed, they read as OpenGL's column-vector matrices.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        if (!IsCompiled) return;
        SetVector4(_pivot, bend.Pivot);
        SetFloat(_amount, bend.Amount);
        SetFloat(_power, bend.Power);
        SetInt(_mainTex, 0);
        if (Kind != WorldShaderKind.Standard) return;

        var env = world.Environment;
        var ambient = env.AmbientLight * env.AmbientIntensity;
        SetVector3(_ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        var sun = world.MainLight;
        if (sun is not null)
        {
            var c = sun.Color * sun.Intensity;
            SetVector3(_lightColour, new Vector3(c.R, c.G, c.B));
            SetVector3(_lightDirection, Vector3.Normalize(sun.Direction));
        }
        else
        {
            SetVector3(_lightColour, Vector3.Zero);
            SetVector3(_lightDirection, -Vector3.UnitY);
        }
        SetVector3(_cameraPosition, camera.Transform.Position);
        SetVector3(_fogColour, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        var mode = !env.Fog ? 0f : env.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        SetVector4(_fogParams, new Vector4(mode, env.FogDensity, env.FogStartDistance, env.FogEndDistance));
    }

    /// <summary>The tint a material draws in: "_Colour", then "_MainColour", then its own colour.</summary>
    public static Engine.Color TintOf(Material material)
    {
        var properties = material.Properties;
        if (properties.TryGet(TintId, out var tint)) return tint.Color;
        if (properties.TryGet(MainColourId, out var main)) return main.Color;
        return material.Color;
    }

    /// <summary>True when a batch of the material would leave the picture as it is: a transparent one whose
    /// "_Opacity" is 0, or (with the lit and the unlit shader, which draw in the tint) whose tint is wholly clear.
    /// Opaque materials always draw, whatever their alpha.</summary>
    public static bool DrawsNothing(Material material, WorldShaderKind kind)
    {
        if (!material.IsTransparent) return false;
        if (material.Properties.TryGet(OpacityId, out var opacity) && opacity.Float <= 0f) return true;
        return kind is WorldShaderKind.Standard or WorldShaderKind.Unlit && TintOf(material).A <= 0f;
    }

    /// <summary>The material's values; the shader must be in use. <paramref name="textures"/> gives the GPU copy of "_MainTex".</summary>
    public void SetMaterial(Material material, TextureCache textures)
    {
        var properties = material.Properties;
        var c = TintOf(material);
        SetVector4(_colour, new Vector4(c.R, c.G, c.B, c.A));
        if (!IsCompiled) return;
        SetFloat(_opacity, properties.TryGet(OpacityId, out var opacity) ? opacity.Float : 1f);
        SetFloat(_noCurve, properties.TryGet(WorldBend.NoCurveId, out var noCurve) ? noCurve.Float : 0f);
        switch (Kind)
        {
            case WorldShaderKind.Standard:
                SetStandard(material, properties);
                break;
            case WorldShaderKind.Unlit:
                var flip = false;
                var gpu = material.MainTexture is { } texture ? textures.Get(texture, out flip) : default;
                if (gpu.Id != 0)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(gpu.Id);
                    SetVector2(_mainTexParams, new Vector2(1f, flip ? 1f : 0f));
                }
                else SetVector2(_mainTexParams, Vector2.Zero);
                break;
            case WorldShaderKind.SkyGradient:
                SetColour(_bottom, properties.TryGet(BottomColourId, out var bottom) ? bottom.Color : Engine.Color.White);
                SetColour(_top, properties.TryGet(TopColourId, out var top) ? top.Color : Engine.Color.White);
                break;
            case WorldShaderKind.FogBands:
                for (var i = 0; i < 4; i++)
                    SetColour(_bands[i], properties.TryGet(BandIds[i], out var band) ? band.Color : Engine.Color.White);
                break;
        }
    }

    private void SetStandard(Material material, ShaderPropertyTable properties)
    {
        SetFloat(_effect, properties.TryGet(EffectTransitionId, out var effect) ? effect.Float : 1f);
        SetFloat(_shadowFade, properties.TryGet(ShadowFadeId, out var fade) ? fade.Float : 0f);
        SetFloat(_snow, properties.TryGet(SnowLevelId, out var snow) ? snow.Float : 0f);
        if (properties.TryGet(DirtColourId, out var dirt) && properties.TryGet(DarkDirtColourId, out var dark))
        {
            SetVector4(_darkDirt, new Vector4(dark.Color.R, dark.Color.G, dark.Color.B, 1f));
            SetVector4(_dirt, new Vector4(dirt.Color.R, dirt.Color.G, dirt.Color.B, 1f));
        }
        else SetVector4(_dirt, Vector4.Zero);
        if (properties.TryGet(GrassIds[0], out var main))
        {
            var g = main.Color;
            SetVector4(_grass[0], new Vector4(g.R, g.G, g.B, 1f));
            for (var i = 1; i < 4; i++)
            {
                var v = properties.TryGet(GrassIds[i], out var other) ? other.Color : g;
                SetVector4(_grass[i], new Vector4(v.R, v.G, v.B, 1f));
            }
        }
        else SetVector4(_grass[0], Vector4.Zero);
        var glow = material.EmissionColor;
        SetVector3(_emission, new Vector3(glow.R, glow.G, glow.B));
    }

    private static void SetColour(int location, Engine.Color c) => SetVector4(location, new Vector4(c.R, c.G, c.B, c.A));

    private static unsafe void SetFloat(int location, float v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static unsafe void SetInt(int location, int v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private static unsafe void SetVector2(int location, Vector2 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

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

    public void Dispose()
    {
        if (IsCompiled) Raylib.UnloadShader(Shader);
    }
}

/// <summary>The four world shaders and the quad shader for sprites and particles; picks one by a material's shader.</summary>
internal sealed class WorldShaders : IDisposable
{
    private static readonly EngineShader UnlitShader = EngineShader.Find("Pebble/Unlit");
    private static readonly EngineShader SkyGradientShader = EngineShader.Find("Pebble/SkyGradient");
    private static readonly EngineShader FogBandsShader = EngineShader.Find("Pebble/FogBands");

    private readonly int _quadPivot, _quadAmount, _quadPower, _quadNoCurve;

    public WorldShaders(EngineLog log)
    {
        Standard = new WorldShader(WorldShaderKind.Standard, log);
        Unlit = new WorldShader(WorldShaderKind.Unlit, log);
        SkyGradient = new WorldShader(WorldShaderKind.SkyGradient, log);
        FogBands = new WorldShader(WorldShaderKind.FogBands, log);
        QuadCompiled = ShaderCompiler.TryLoad(WorldShaderSources.QuadVertex, WorldShaderSources.QuadFragment, log,
            "The sprite shader did not compile on this OpenGL: sprites and particles do not bend", out var quad);
        Quad = quad;
        _quadPivot = Raylib.GetShaderLocation(Quad, "_CurvePivot_WorldPosition");
        _quadAmount = Raylib.GetShaderLocation(Quad, "_CurveAmount");
        _quadPower = Raylib.GetShaderLocation(Quad, "_CurvePower");
        _quadNoCurve = Raylib.GetShaderLocation(Quad, "_NoCurve");
    }

    public WorldShader Standard { get; }
    public WorldShader Unlit { get; }
    public WorldShader SkyGradient { get; }
    public WorldShader FogBands { get; }

    /// <summary>Raylib's batch shader for world sprites and particles, with the bend.</summary>
    public Shader Quad { get; }
    public bool QuadCompiled { get; }

    public WorldShader For(Material material) => KindOf(material) switch
    {
        WorldShaderKind.Unlit => Unlit,
        WorldShaderKind.SkyGradient => SkyGradient,
        WorldShaderKind.FogBands => FogBands,
        _ => Standard,
    };

    /// <summary>Which of the world shaders draws the material.</summary>
    public static WorldShaderKind KindOf(Material material)
    {
        var shader = material.Shader;
        if (ReferenceEquals(shader, UnlitShader)) return WorldShaderKind.Unlit;
        if (ReferenceEquals(shader, SkyGradientShader)) return WorldShaderKind.SkyGradient;
        if (ReferenceEquals(shader, FogBandsShader)) return WorldShaderKind.FogBands;
        return WorldShaderKind.Standard;
    }

    /// <summary>Starts drawing quads through the bend; <paramref name="bends"/> false for things high in the sky.</summary>
    public void BeginQuads(in WorldBend bend, bool bends)
    {
        if (!QuadCompiled) return;
        // Values go in while the program is bound on its own; raylib's batch binds it again when it draws.
        Raylib.SetShaderValue(Quad, _quadPivot, bend.Pivot, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Quad, _quadAmount, bend.Amount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Quad, _quadPower, bend.Power, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Quad, _quadNoCurve, bends ? 0f : 1f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(Quad);
    }

    /// <summary>Whether the quads drawn from here on bend; flushes what was drawn before.</summary>
    public void QuadsBend(bool bends)
    {
        if (!QuadCompiled) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(Quad, _quadNoCurve, bends ? 0f : 1f, ShaderUniformDataType.Float);
    }

    public void EndQuads()
    {
        if (QuadCompiled) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Standard.Dispose();
        Unlit.Dispose();
        SkyGradient.Dispose();
        FogBands.Dispose();
        if (QuadCompiled) Raylib.UnloadShader(Quad);
    }
}
