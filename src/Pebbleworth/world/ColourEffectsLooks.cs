using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The authored look of the world's light and picture, "Database/ColourGrades": a colour grade per season (from
/// which the grade's look-up textures are made at start), the two vignettes, the sun's day and night colours,
/// the ambient light's ends, the sun and moon gradients and the world bend.
/// </summary>
public sealed class ColourGradeTable : GenericSettings
{
    public const string ResourcePath = "Database/ColourGrades";

    /// <summary>How one season's picture is graded: saturation and contrast about mid grey, then gain
    /// (a multiplier) and lift (raised shadows), then a tint that colours the light tones and leaves the darkest
    /// alone, so a night sky keeps its blue under a warm season.</summary>
    public sealed class Grade
    {
        public SeasonType Season;
        public Color Tint = Color.White;
        public float Saturation = 1f;
        public float Contrast = 1f;
        public Color Lift = Color.Black;
        public Color Gain = Color.White;
    }

    /// <summary>A round vignette mask: clear inside <see cref="Inner"/>, darkest (by <see cref="Strength"/>) at
    /// <see cref="Outer"/>, in units of the half screen (the corners lie at about 1.41).</summary>
    public sealed class Vignette
    {
        public float Inner = 0.6f;
        public float Outer = 1.45f;
        public float Strength = 0.5f;
    }

    public sealed class SeasonGradients
    {
        public SeasonType Season;
        public ColourGradient Day = new();
        public ColourGradient Night = new();
    }

    public int LookupSize = 16;
    public List<Grade> Grades = new();
    public Vignette TutorialVignette = new() { Inner = 0.3f, Outer = 1.3f, Strength = 0.85f };
    public Vignette GameVignette = new();
    public int VignetteSize = 128;
    public float VignetteIntensity = 0.6f;
    public Color VignetteColour = Color.FromHex("#1C1712");
    public Color DayLight = Color.FromHex("#FFF1DA");
    public Color NightLight = Color.FromHex("#283466");
    public Color AmbientStart = Color.FromHex("#4E5868");
    public Color AmbientEnd = Color.FromHex("#585262");
    public List<SeasonGradients> SunGradients = new();
    public float CurveAmount = 0.02f;
    public float CurvePower = 2f;

    /// <summary>How far ahead of the camera rig the bend begins, along the strip.</summary>
    public float CurvePivotAhead = 5.83f;

    public override string GetTitle() => "Colour Grades";

    public Grade? GradeOf(SeasonType season)
    {
        foreach (var g in Grades)
            if (g.Season == season) return g;
        return null;
    }

    /// <summary>The authored table, or the built-in one when it is missing or damaged.</summary>
    public static ColourGradeTable Load()
    {
        var table = EngineRuntime.HasCurrent ? EngineRuntime.Current.Resources.Load<ColourGradeTable>(ResourcePath) : null;
        if (table is not null && table.Grades.Count > 0) return table;
        if (EngineRuntime.HasCurrent) Log.Warning($"{ResourcePath} is missing or empty: the picture is not graded by season");
        return new ColourGradeTable();
    }
}

/// <summary>Colour look-up textures: a strip of <c>size</c> square slices, one per step of blue, red across a
/// slice and green down it (the top row is green 0, as the picture pass reads it).</summary>
public static class ColourLookup
{
    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>A colour (0..1 channels) through a grade.</summary>
    public static Vector3 Apply(ColourGradeTable.Grade grade, Vector3 c)
    {
        var luma = Vector3.Dot(c, Luma);
        c = Vector3.Lerp(new Vector3(luma), c, grade.Saturation);
        c = (c - new Vector3(0.5f)) * grade.Contrast + new Vector3(0.5f);
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        // Gain and tint colour the light tones; the dark ones take only their brightness, and keep their hue.
        var light = Math.Clamp(Vector3.Dot(c, Luma) * 1.6f, 0f, 1f);
        var gain = Toned(grade.Gain, light);
        var lift = new Vector3(grade.Lift.R, grade.Lift.G, grade.Lift.B);
        c = c * gain + lift * (Vector3.One - c);
        c *= Toned(grade.Tint, light);
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    private static Vector3 Toned(Color colour, float light)
    {
        var full = new Vector3(colour.R, colour.G, colour.B);
        return Vector3.Lerp(new Vector3(Vector3.Dot(full, Luma)), full, light);
    }

    /// <summary>The look-up texture of a grade (none for no grade: the identity).</summary>
    public static Texture Build(ColourGradeTable.Grade? grade, int size, string name)
    {
        size = Math.Clamp(size, 2, 64);
        var texture = new Texture(size * size, size, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = texture.Pixels!;
        var step = 1f / (size - 1);
        for (var b = 0; b < size; b++)
        for (var g = 0; g < size; g++)
        for (var r = 0; r < size; r++)
        {
            var c = new Vector3(r * step, g * step, b * step);
            if (grade is not null) c = Apply(grade, c);
            // Engine rows run bottom first: green 0 goes in the top row.
            var y = size - 1 - g;
            var i = (y * size * size + b * size + r) * 4;
            pixels[i] = Color.ToByte(c.X);
            pixels[i + 1] = Color.ToByte(c.Y);
            pixels[i + 2] = Color.ToByte(c.Z);
            pixels[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }

    /// <summary>What the look-up texture gives for a colour, read the way the picture pass reads it (nearest
    /// slice, nearest cell): for checking a texture against its grade.</summary>
    public static Vector3 Read(Texture lut, int size, Vector3 c)
    {
        var r = (int)MathF.Round(Math.Clamp(c.X, 0f, 1f) * (size - 1));
        var g = (int)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * (size - 1));
        var b = (int)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * (size - 1));
        var p = lut.GetPixel(b * size + r, size - 1 - g);
        return new Vector3(p.R, p.G, p.B);
    }
}

/// <summary>Vignette masks: white in the middle, darkening toward the edges.</summary>
public static class VignetteMask
{
    public static Texture Build(ColourGradeTable.Vignette look, int size, string name)
    {
        size = Math.Clamp(size, 8, 512);
        var texture = new Texture(size, size, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = texture.Pixels!;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var u = (x + 0.5f) / size * 2f - 1f;
            var v = (y + 0.5f) / size * 2f - 1f;
            var d = MathF.Sqrt(u * u + v * v);
            var t = Math.Clamp((d - look.Inner) / MathF.Max(look.Outer - look.Inner, 1e-3f), 0f, 1f);
            t = t * t * (3f - 2f * t);
            var value = Color.ToByte(1f - t * Math.Clamp(look.Strength, 0f, 1f));
            var i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }

    /// <summary>How dark a mask makes a corner: 0 leaves it alone, 1 gives it the vignette colour fully.</summary>
    public static float CornerDarkness(Texture mask) => 1f - mask.GetPixel(0, 0).R;
}

/// <summary>Builds the world's light and picture components on the clock's object: the grade and the ambient
/// light, the sun's colour, the sun and moon gradients and the world bend, and the profile they drive.</summary>
public static class ColourEffectsTemplates
{
    public const string ProfileName = "PebblePostProcessing";

    public static void Build(GameObject clockObject, Light? sun, IReadOnlyList<SpriteRenderer> skySprites)
    {
        var table = ColourGradeTable.Load();
        var world = RenderWorld.Of(clockObject.Runtime);
        var profile = world.PostProcess ?? new PostProcessProfile(ProfileName);
        profile.ColourGrading.LookupSize = table.LookupSize;
        profile.Vignette.Intensity = table.VignetteIntensity;
        profile.Vignette.Color = table.VignetteColour;

        var rig = VirtualCameraManager.Instance;
        var camera = Camera.Main;
        if (rig is not null)
        {
            rig.PebblePostProcessingProfile = profile;
            rig.TutorialVignette ??= VignetteMask.Build(table.TutorialVignette, table.VignetteSize, "TutorialVignette");
            rig.GameVignette ??= VignetteMask.Build(table.GameVignette, table.VignetteSize, "GameVignette");
            profile.Vignette.Mask ??= rig.GameVignette;
        }
        if (camera is not null)
        {
            var effect = camera.GetComponent<PostEffect>() ?? camera.GameObject.AddComponent<PostEffect>();
            effect.effect ??= new Material("Pebble/PostProcess") { Name = ProfileName };
            effect.Profile = profile;
            if (effect.IsActiveAndEnabled) world.PostProcess = profile;
        }
        else world.PostProcess = profile;

        var luts = Luts(table);
        var grading = clockObject.AddComponent<ColourEffectsUpdater>();
        grading.Ace = profile.ColourGrading;
        grading.SpringLUT = luts[0];
        grading.SummerLUT = luts[1];
        grading.AutumnLUT = luts[2];
        grading.WinterLUT = luts[3];
        grading.DoUpdateAmbientLighting = true;
        grading.AmbientStart = table.AmbientStart;
        grading.AmbientEnd = table.AmbientEnd;
        // It woke before it was told to follow the turn: the ambient light of the half cycle's start, now.
        grading.UpdateBackgroundColours(0f, true);

        if (sun is not null)
        {
            var lighting = sun.GameObject.GetComponent<DirectionalLightingUpdater>() ?? sun.GameObject.AddComponent<DirectionalLightingUpdater>();
            lighting.DirectionalLight = sun;
            lighting.Day = table.DayLight;
            lighting.Night = table.NightLight;
            lighting.DoArtistThingPlease(SeasonType.Spring, true, 0f, 0f);
        }

        if (skySprites.Count > 0)
        {
            var gradients = clockObject.AddComponent<GradientThisThing>();
            gradients.SpritesToColour.AddRange(skySprites);
            foreach (var s in table.SunGradients)
            {
                switch (s.Season)
                {
                    case SeasonType.Spring: (gradients.SpringDay, gradients.SpringNight) = (s.Day, s.Night); break;
                    case SeasonType.Summer: (gradients.SummerDay, gradients.SummerNight) = (s.Day, s.Night); break;
                    case SeasonType.Autumn: (gradients.AutumnDay, gradients.AutumnNight) = (s.Day, s.Night); break;
                    case SeasonType.Winter: (gradients.WinterDay, gradients.WinterNight) = (s.Day, s.Night); break;
                }
            }
        }

        var curve = clockObject.AddComponent<UpdateShadersCurve>();
        curve.curveAmount = table.CurveAmount;
        curve.curvePower = table.CurvePower;
        if (rig is not null)
        {
            // The bend starts at the rig's follow point, the newest row, and follows it along the strip.
            var pivot = new GameObject("CurvePivot");
            pivot.Transform.SetParent(rig.Transform, false);
            pivot.Transform.LocalPosition = new Vector3(0f, 0f, table.CurvePivotAhead);
            curve.curvePivotTransform = pivot.Transform;
        }
    }

    private static Texture?[] Luts(ColourGradeTable table)
    {
        var luts = new Texture?[4];
        for (var i = 0; i < 4; i++)
        {
            var season = (SeasonType)i;
            luts[i] = ColourLookup.Build(table.GradeOf(season), table.LookupSize, season + "LUT");
        }
        return luts;
    }
}
