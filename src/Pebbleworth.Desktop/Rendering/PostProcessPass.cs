using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The picture's last step: while the render world's <see cref="PostProcessProfile"/> changes the picture, the
/// cameras that draw to the window draw into a target of the window's size instead, and that target goes to the
/// window through one grade-and-vignette shader (one extra full-screen draw). While the grade is not blended in
/// (the middle of the day) the cameras draw straight to the window and the vignette is laid over it with blending,
/// which spares the target; when the profile would change nothing there is no extra draw at all. The target (a
/// colour texture and a depth buffer of the window's size, 7 MiB at 720 × 1280) is let go after a second without a
/// grade, so the hours of the day without one do not keep its pages resident, and made again when the grade returns.
/// </summary>
internal sealed class PostProcessPass : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D lutTex;
        uniform sampler2D vignetteTex;
        // x: blend of the grade (0 none); y: steps per channel of the look-up strip; z: 1 when its rows run bottom first;
        // w: 1 when the drawn texture is the vignette mask itself, laid over the picture with blending
        uniform vec4 gradeParams;
        // x: strength of the vignette (0 none)
        uniform vec4 vignetteParams;
        uniform vec4 vignetteColor;
        out vec4 finalColor;
        vec3 lookUp(vec3 c)
        {
            float n = gradeParams.y;
            c = clamp(c, 0.0, 1.0);
            float b = c.b * (n - 1.0);
            float b0 = floor(b);
            float b1 = min(b0 + 1.0, n - 1.0);
            float x = (c.r * (n - 1.0) + 0.5) / (n * n);
            float y = (c.g * (n - 1.0) + 0.5) / n;
            if (gradeParams.z > 0.5) y = 1.0 - y;
            vec3 s0 = texture(lutTex, vec2(x + b0 / n, y)).rgb;
            vec3 s1 = texture(lutTex, vec2(x + b1 / n, y)).rgb;
            return mix(s0, s1, b - b0);
        }
        void main()
        {
            if (gradeParams.w > 0.5)
            {
                float edge = texture(texture0, fragTexCoord).r;
                finalColor = vec4(vignetteColor.rgb, (1.0 - edge) * vignetteParams.x);
                return;
            }
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (gradeParams.x > 0.0) c = mix(c, lookUp(c), gradeParams.x);
            if (vignetteParams.x > 0.0)
            {
                float m = texture(vignetteTex, fragTexCoord).r;
                c = mix(c, vignetteColor.rgb, (1.0 - m) * vignetteParams.x);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly TextureCache _textures;
    private readonly Shader _shader;
    private readonly bool _compiled;
    private readonly int _lut, _vignette, _gradeParams, _vignetteParams, _vignetteColour;
    private RenderTexture2D _target;

    /// <summary>Frames without a grade after which the target is let go: a second at the game's rate, so the title's
    /// target is gone before a game's start builds its board. The grade comes and goes with the hours of the day,
    /// so the target is made again a few times a game at most.</summary>
    public const int TargetIdleFrames = 60;

    private readonly KeptWhileUsed _targetKept = new(TargetIdleFrames);
    private bool _drawing;

    public PostProcessPass(EngineLog log, TextureCache textures)
    {
        _textures = textures;
        _compiled = ShaderCompiler.TryLoad(VertexSource, FragmentSource, log,
            "The picture's grade shader did not compile on this OpenGL: no colour grade or vignette", out _shader);
        _lut = Raylib.GetShaderLocation(_shader, "lutTex");
        _vignette = Raylib.GetShaderLocation(_shader, "vignetteTex");
        _gradeParams = Raylib.GetShaderLocation(_shader, "gradeParams");
        _vignetteParams = Raylib.GetShaderLocation(_shader, "vignetteParams");
        _vignetteColour = Raylib.GetShaderLocation(_shader, "vignetteColor");
    }

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/> when the window's cameras draw into the target.</summary>
    public bool Drawing => _drawing;

    /// <summary>Points the window's cameras at the target when the profile changes the picture; answers whether it did.</summary>
    /// <param name="cleared">The first camera to draw clears the whole picture itself, so the target need not be.</param>
    public bool Begin(RenderWorld world, bool cleared)
    {
        _drawing = false;
        if (!_compiled || world.PostProcess is not { ColourGrading.IsVisible: true } profile
            || _textures.Get(profile.ColourGrading.LookupTexture, out _).Id == 0)
        {
            if (_targetKept.Unused())
            {
                ReleaseTarget();
                // Its pages go back to the system now rather than staying in the C heap as a hole.
                AudioClip.GiveBackFreedMemory();
            }
            return false;
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (_targetKept.NeedsMaking(w, h))
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(w, h);
            if (_target.Id == 0) return false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _targetKept.Made(w, h);
        }
        Resume();
        if (!cleared) Raylib.ClearBackground(UiRenderer.ToRaylib(world.Environment.ClearColor));
        _drawing = true;
        return true;
    }

    /// <summary>Back into the target after a camera drew into a texture of its own.</summary>
    public void Resume() => Raylib.BeginTextureMode(_target);

    /// <summary>Out of the target so a camera can draw into a texture of its own.</summary>
    public static void Pause() => Raylib.EndTextureMode();

    /// <summary>The target to the window through the grade and the vignette; with no grade, the vignette alone
    /// over the window.</summary>
    public void End(RenderWorld world, ref DrawStats stats)
    {
        if (!_drawing)
        {
            DrawVignetteOver(world, ref stats);
            return;
        }
        _drawing = false;
        Raylib.EndTextureMode();
        var profile = world.PostProcess!;
        var grading = profile.ColourGrading;
        var vignette = profile.Vignette;

        // Switching shaders flushes raylib's batch, which lets go of the extra textures: switch first.
        Raylib.BeginShaderMode(_shader);
        var grade = Vector4.Zero;
        if (grading.IsVisible)
        {
            var lut = _textures.Get(grading.LookupTexture, out var flip);
            if (lut.Id != 0)
            {
                grade = new Vector4(grading.Blend, grading.LookupSize, flip ? 1f : 0f, 0f);
                Raylib.SetShaderValueTexture(_shader, _lut, lut);
            }
        }
        var edge = Vector4.Zero;
        if (vignette.IsVisible)
        {
            var mask = _textures.Get(vignette.Mask, out _);
            if (mask.Id != 0)
            {
                edge = new Vector4(vignette.Intensity, 0f, 0f, 0f);
                Raylib.SetShaderValueTexture(_shader, _vignette, mask);
            }
        }
        var colour = vignette.Color;
        Raylib.SetShaderValue(_shader, _gradeParams, grade, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _vignetteParams, edge, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _vignetteColour, new Vector4(colour.R, colour.G, colour.B, 1f), ShaderUniformDataType.Vec4);

        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        // Render targets keep their rows bottom first.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        stats.Calls2D++;
    }

    private void DrawVignetteOver(RenderWorld world, ref DrawStats stats)
    {
        if (!_compiled || world.PostProcess is not { Vignette: { IsVisible: true } vignette }) return;
        var mask = _textures.Get(vignette.Mask, out _);
        if (mask.Id == 0) return;
        Raylib.BeginShaderMode(_shader);
        var colour = vignette.Color;
        Raylib.SetShaderValue(_shader, _gradeParams, new Vector4(0f, 0f, 0f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _vignetteParams, new Vector4(vignette.Intensity, 0f, 0f, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _vignetteColour, new Vector4(colour.R, colour.G, colour.B, 1f), ShaderUniformDataType.Vec4);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.DrawTexturePro(mask, new Rectangle(0, 0, mask.Width, mask.Height),
            new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        stats.Calls2D++;
    }

    private void ReleaseTarget()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _targetKept.LetGo();
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (_compiled) Raylib.UnloadShader(_shader);
    }
}
