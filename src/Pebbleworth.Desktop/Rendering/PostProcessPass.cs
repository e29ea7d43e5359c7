using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The picture's last step: while the render world's <see cref="PostProcessProfile"/> changes the picture, it goes
/// through one grade-and-vignette shader (one extra full-screen draw). Where the context lets a fragment shader read
/// the pixel it is about to write (framebuffer fetch), the cameras draw straight to the window and the grade is laid
/// over the picture where it stands: no target, and no wait for the world's pixels before the pass can start. Where
/// it does not, the cameras that draw to the window draw into a target of the window's size instead, and that target
/// goes to the window through the shader. While the grade is not blended in (the middle of the day) the cameras draw
/// straight to the window and the vignette is laid over it with blending; when the profile would change nothing
/// there is no extra draw at all. The target (a colour texture and a depth buffer of the window's size, 7 MiB at
/// 720 × 1280) is let go after a second without a grade, so the hours of the day without one do not keep its pages
/// resident, and made again when the grade returns.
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

    // What both grade shaders share: the values, the look-up and the grade of one colour.
    private const string GradeCommon = """
        uniform sampler2D lutTex;
        uniform sampler2D vignetteTex;
        // x: blend of the grade (0 none); y: steps per channel of the look-up strip; z: 1 when its rows run bottom first;
        // w: 1 when the drawn texture is the vignette mask itself, laid over the picture with blending
        uniform vec4 gradeParams;
        // x: strength of the vignette (0 none)
        uniform vec4 vignetteParams;
        uniform vec4 vignetteColor;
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
        vec3 graded(vec3 c)
        {
            if (gradeParams.x > 0.0) c = mix(c, lookUp(c), gradeParams.x);
            if (vignetteParams.x > 0.0)
            {
                float m = texture(vignetteTex, fragTexCoord).r;
                c = mix(c, vignetteColor.rgb, (1.0 - m) * vignetteParams.x);
            }
            return c;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + "\n" + GradeCommon + "\n" + """
        void main()
        {
            if (gradeParams.w > 0.5)
            {
                float edge = texture(texture0, fragTexCoord).r;
                finalColor = vec4(vignetteColor.rgb, (1.0 - edge) * vignetteParams.x);
                return;
            }
            finalColor = vec4(graded(texture(texture0, fragTexCoord).rgb), 1.0);
        }
        """;

    /// <summary>The grade over the picture where it stands: the colour it reads is the pixel's own.</summary>
    private const string InPlaceFragmentSource = """
        #version 330
        #extension GL_EXT_shader_framebuffer_fetch : require
        in vec2 fragTexCoord;
        inout vec4 finalColor;
        """ + "\n" + GradeCommon + "\n" + """
        void main()
        {
            finalColor = vec4(graded(finalColor.rgb), 1.0);
        }
        """;

    /// <summary>The extension that lets the grade read the pixel it writes.</summary>
    public const string FramebufferFetch = "GL_EXT_shader_framebuffer_fetch";

    private readonly TextureCache _textures;
    private readonly EngineLog _log;
    private readonly GradeShader _throughTarget;
    private readonly bool _compiled;
    /// <summary>The grade laid over the window's picture where it stands; none where the context cannot read the pixel
    /// a fragment writes.</summary>
    private readonly GradeShader? _inPlace;
    private RenderTexture2D _target;

    /// <summary>A grade shader and where its values go.</summary>
    private sealed class GradeShader
    {
        public readonly Shader Shader;
        public readonly int Lut, Vignette, GradeParams, VignetteParams, VignetteColour;

        public GradeShader(Shader shader)
        {
            Shader = shader;
            Lut = Raylib.GetShaderLocation(shader, "lutTex");
            Vignette = Raylib.GetShaderLocation(shader, "vignetteTex");
            GradeParams = Raylib.GetShaderLocation(shader, "gradeParams");
            VignetteParams = Raylib.GetShaderLocation(shader, "vignetteParams");
            VignetteColour = Raylib.GetShaderLocation(shader, "vignetteColor");
        }
    }

    /// <summary>Frames without a grade after which the target is let go: a second at the game's rate, so the title's
    /// target is gone before a game's start builds its board. The grade comes and goes with the hours of the day,
    /// so the target is made again a few times a game at most.</summary>
    public const int TargetIdleFrames = 60;

    /// <summary>Set (to anything) in the environment, the grade always goes through the target, as on a context
    /// without framebuffer fetch.</summary>
    public const string ThroughTargetVariable = "PEBBLE_GRADE_THROUGH_TARGET";

    /// <summary>Set (to anything) in the environment, each frame graded in place is graded through the target as
    /// well, from a copy of the same picture, and the log tells how many pixels the two came out apart.</summary>
    public const string CheckVariable = "PEBBLE_GRADE_CHECK";

    private readonly bool _check = Environment.GetEnvironmentVariable(CheckVariable) is not null;
    private readonly KeptWhileUsed _targetKept = new(TargetIdleFrames);
    private bool _drawing, _gradingInPlace;

    public PostProcessPass(EngineLog log, TextureCache textures)
    {
        _textures = textures;
        _log = log;
        var compiled = ShaderCompiler.TryLoad(VertexSource, FragmentSource, log,
            "The picture's grade shader did not compile on this OpenGL: no colour grade or vignette", out var shader);
        _throughTarget = new GradeShader(shader);
        _compiled = compiled;
        if (compiled && Environment.GetEnvironmentVariable(ThroughTargetVariable) is null && GlNative.HasExtension(FramebufferFetch))
        {
            // A driver that names the extension but will not take the shader grades through the target, quietly.
            var inPlace = Raylib.LoadShaderFromMemory(VertexSource, InPlaceFragmentSource);
            if (inPlace.Id != 0 && inPlace.Id != Rlgl.GetShaderIdDefault()) _inPlace = new GradeShader(inPlace);
        }
    }

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/> when the window's cameras draw into the target.</summary>
    public bool Drawing => _drawing;

    /// <summary>Points the window's cameras at the target when the profile changes the picture and the grade cannot be
    /// laid over the window's picture; answers whether it did.</summary>
    /// <param name="cleared">The first camera to draw clears the whole picture itself, so the target need not be.</param>
    public bool Begin(RenderWorld world, bool cleared)
    {
        _drawing = false;
        _gradingInPlace = false;
        var grading = _compiled && world.PostProcess is { ColourGrading.IsVisible: true } profile
                      && _textures.Get(profile.ColourGrading.LookupTexture, out _).Id != 0;
        if (!grading || _inPlace is not null)
        {
            if (_targetKept.Unused())
            {
                ReleaseTarget();
                // Its pages go back to the system now rather than staying in the C heap as a hole.
                AudioClip.GiveBackFreedMemory();
            }
            if (!grading) return false;
            // The picture the grade is laid over starts as the target would have.
            if (!cleared) Raylib.ClearBackground(UiRenderer.ToRaylib(world.Environment.ClearColor));
            _gradingInPlace = true;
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

    /// <summary>The grade and the vignette over the window's picture, or the target to the window through them; with no
    /// grade, the vignette alone over the window.</summary>
    public void End(RenderWorld world, ref DrawStats stats)
    {
        if (_gradingInPlace)
        {
            _gradingInPlace = false;
            if (_check) GradeInPlaceChecked(world);
            else GradeInPlace(world);
            stats.Calls2D++;
            return;
        }
        if (!_drawing)
        {
            DrawVignetteOver(world, ref stats);
            return;
        }
        _drawing = false;
        Raylib.EndTextureMode();
        DrawThroughGrade(world, _target.Texture);
        stats.Calls2D++;
    }

    /// <summary><paramref name="picture"/> (rows bottom first, as a render target keeps them) to the window through the
    /// grade and the vignette.</summary>
    private void DrawThroughGrade(RenderWorld world, Texture2D picture)
    {
        // Switching shaders flushes raylib's batch, which lets go of the extra textures: switch first.
        Raylib.BeginShaderMode(_throughTarget.Shader);
        SetValues(_throughTarget, world);
        var w = picture.Width;
        var h = picture.Height;
        Raylib.DrawTextureRec(picture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The grade and the vignette laid over the window's picture, each pixel read and written by the same
    /// fragment. The quad and its coordinates are those of the target's draw, so the vignette falls the same.</summary>
    private void GradeInPlace(RenderWorld world)
    {
        var shader = _inPlace!;
        Raylib.BeginShaderMode(shader.Shader);
        var lut = SetValues(shader, world);
        // The pixel's colour is replaced, not blended with. The look-up strip only carries the quad (its texture is
        // the shader's texture0, which it never reads); flipped, its coordinates run as over the target.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(lut, new Rectangle(0, 0, lut.Width, -lut.Height),
            new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The shader's values from the profile; answers the look-up texture.</summary>
    private Texture2D SetValues(GradeShader shader, RenderWorld world)
    {
        var profile = world.PostProcess!;
        var grading = profile.ColourGrading;
        var vignette = profile.Vignette;
        var grade = Vector4.Zero;
        var lut = default(Texture2D);
        if (grading.IsVisible)
        {
            lut = _textures.Get(grading.LookupTexture, out var flip);
            if (lut.Id != 0)
            {
                grade = new Vector4(grading.Blend, grading.LookupSize, flip ? 1f : 0f, 0f);
                Raylib.SetShaderValueTexture(shader.Shader, shader.Lut, lut);
            }
        }
        var edge = Vector4.Zero;
        if (vignette.IsVisible)
        {
            var mask = _textures.Get(vignette.Mask, out _);
            if (mask.Id != 0)
            {
                edge = new Vector4(vignette.Intensity, 0f, 0f, 0f);
                Raylib.SetShaderValueTexture(shader.Shader, shader.Vignette, mask);
            }
        }
        var colour = vignette.Color;
        Raylib.SetShaderValue(shader.Shader, shader.GradeParams, grade, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.VignetteParams, edge, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.VignetteColour, new Vector4(colour.R, colour.G, colour.B, 1f), ShaderUniformDataType.Vec4);
        return lut;
    }

    /// <summary>
    /// The grade in place, checked: the picture is read before it is graded, graded in place and read again, then
    /// put back from the copy as a target would hold it and drawn through the target's shader over the window, and the
    /// two gradings are compared pixel by pixel. The window ends as the target's way leaves it.
    /// </summary>
    private unsafe void GradeInPlaceChecked(RenderWorld world)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var before = ReadWindow(w, h);
        GradeInPlace(world);
        var inPlace = ReadWindow(w, h);

        // The copy's rows bottom first, as the target's texture would hold the same picture.
        var rows = new byte[before.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++) Array.Copy(before, (h - 1 - y) * stride, rows, y * stride, stride);
        Texture2D copy;
        fixed (byte* p = rows)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            copy = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(copy, TextureFilter.Point);
        DrawThroughGrade(world, copy);
        var throughTarget = ReadWindow(w, h);
        Raylib.UnloadTexture(copy);

        var apart = 0;
        for (var i = 0; i < inPlace.Length; i += 4)
            if (inPlace[i] != throughTarget[i] || inPlace[i + 1] != throughTarget[i + 1] || inPlace[i + 2] != throughTarget[i + 2]) apart++;
        _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"The grade in place and through the target: {apart} of {w * h} pixels apart (frame {world.Runtime.Time.FrameCount})"), "Render");
    }

    /// <summary>The window's pixels, rows from the top, four bytes a pixel.</summary>
    private static unsafe byte[] ReadWindow(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(w, h);
        var bytes = new ReadOnlySpan<byte>(pixels, w * h * 4).ToArray();
        Raylib.MemFree(pixels);
        return bytes;
    }

    private void DrawVignetteOver(RenderWorld world, ref DrawStats stats)
    {
        if (!_compiled || world.PostProcess is not { Vignette: { IsVisible: true } vignette }) return;
        var mask = _textures.Get(vignette.Mask, out _);
        if (mask.Id == 0) return;
        var shader = _throughTarget;
        Raylib.BeginShaderMode(shader.Shader);
        var colour = vignette.Color;
        Raylib.SetShaderValue(shader.Shader, shader.GradeParams, new Vector4(0f, 0f, 0f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.VignetteParams, new Vector4(vignette.Intensity, 0f, 0f, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.VignetteColour, new Vector4(colour.R, colour.G, colour.B, 1f), ShaderUniformDataType.Vec4);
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
        if (_compiled) Raylib.UnloadShader(_throughTarget.Shader);
        if (_inPlace is not null) Raylib.UnloadShader(_inPlace.Shader);
    }
}
