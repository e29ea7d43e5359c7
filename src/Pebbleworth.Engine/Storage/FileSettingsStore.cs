using System.Globalization;
using System.Text.Json;

namespace Pebbleworth.Engine;

/// <summary>
/// The settings store kept in one file, <c>settings.json</c>, in the player's data folder (see
/// <see cref="DataFolder"/>).
/// <para>
/// Values change in memory at once and mark the store dirty; nothing is written until <see cref="Save"/>,
/// which the runtime calls on shutdown, and <see cref="Dispose"/>. There is no writing behind the game's
/// back: a change made after the last save is lost only if the process dies without quitting.
/// </para>
/// <para>
/// A save never leaves a torn file. The whole content goes to <c>settings.json.tmp</c> beside it, is
/// flushed to the disk, and is renamed over the old file in one step, so after a crash at any moment the
/// file holds either the old settings or the new ones. A temporary file left by such a crash is ignored and
/// removed at the next start.
/// </para>
/// <para>
/// A file that cannot be read or is not a settings file is never deleted: it is moved aside as
/// <c>settings.corrupt-YYYYMMDD-HHMMSS.json</c> (with "-2", "-3"… when that name is taken), a warning goes to
/// the log and the game starts with no settings. If it cannot even be moved, the store keeps to memory so
/// the file is not overwritten. A folder that cannot be written is reported once (until a save succeeds
/// again); play goes on with the values in memory.
/// </para>
/// <para>
/// The file is a JSON object with one typed entry per key, keys in ordinal order:
/// <c>{"Volume":{"float":0.5},"Hints":{"int":3},"Name":{"string":"Ada"}}</c>. Floats are written so they
/// read back to the same value (NaN and the infinities as "NaN", "Infinity", "-Infinity").
/// </para>
/// The store is meant for the game's thread; it takes no locks.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string TemporaryFileName = FileName + ".tmp";
    public const string Channel = "Settings";

    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private readonly Action<LogLevel, string> _report;
    private readonly ILocalClock _clock;
    private bool _writeFailureReported;
    private bool _memoryOnly;

    /// <param name="folder">The data folder; it is created at the first save.</param>
    /// <param name="log">Where warnings go (channel "Settings"); none sends them to standard error.</param>
    /// <param name="clock">Dates the name of a file set aside; the machine's clock by default.</param>
    public FileSettingsStore(string folder, EngineLog? log = null, ILocalClock? clock = null)
        : this(folder, log is null ? ReportToStandardError : (level, message) => log.Write(level, message, Channel), clock)
    {
    }

    /// <param name="folder">The data folder; it is created at the first save.</param>
    /// <param name="report">Receives every warning and note of the store.</param>
    /// <param name="clock">Dates the name of a file set aside; the machine's clock by default.</param>
    public FileSettingsStore(string folder, Action<LogLevel, string> report, ILocalClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(report);
        Folder = Path.GetFullPath(folder);
        _report = report;
        _clock = clock ?? new SystemClock();
        Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    private string TemporaryPath => Path.Combine(Folder, TemporaryFileName);

    /// <summary>Changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Whether the last save attempt failed (the values are then kept in memory only).</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Where a file that could not be read was moved at start-up; none when it loaded (or there was none).</summary>
    public string? SetAsidePath { get; private set; }

    protected override void OnChanged() => IsDirty = true;

    /// <summary>Writes the settings if anything changed since they were last written.</summary>
    public override void Save()
    {
        if (!IsDirty || _memoryOnly) return;
        var bytes = Serialise();
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TemporaryPath, FilePath, overwrite: true);
            IsDirty = false;
            LastSaveFailed = false;
            _writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LastSaveFailed = true;
            TryDelete(TemporaryPath);
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _report(LogLevel.Warning, $"Settings cannot be saved in {Folder} ({e.Message}); they are kept for this session only.");
        }
    }

    public void Dispose() => Save();

    // ---- the file ---------------------------------------------------------------------------------

    private byte[] Serialise()
    {
        var keys = new List<string>(Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (Values[key])
                {
                    case int i:
                        w.WriteNumber(IntTag, i);
                        break;
                    case float f:
                        w.WritePropertyName(FloatTag);
                        var name = JsonText.NonFiniteName(f);
                        if (name is null) w.WriteRawValue(JsonText.Format(f), skipInputValidation: true);
                        else w.WriteStringValue(name);
                        break;
                    case string s:
                        w.WriteString(StringTag, s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        TryDelete(TemporaryPath); // a save that never reached its rename: the real file is still whole

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside($"it cannot be read: {e.Message}");
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var problem = Parse(bytes, loaded);
        if (problem is not null)
        {
            SetAside(problem);
            return;
        }
        foreach (var (key, value) in loaded) Values[key] = value;
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; answers what is wrong with them, or null.</summary>
    /// <remarks>
    /// Whatever the bytes hold, this answers: bytes that are not UTF-8, text that is not JSON, escapes that
    /// make no text (a lone surrogate) in a key, a tag or a value, nesting too deep, numbers out of range.
    /// Any of them makes the whole file unreadable, so that it is set aside as it is and nothing of it is
    /// half-loaded and later written back changed.
    /// </remarks>
    private static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var name = entry.Name;
                var value = ParseEntry(entry.Value);
                if (value is null) return $"the entry \"{Excerpt.Of(name)}\" is not an int, a float or a string";
                into[name] = value;
            }
        }
        catch (JsonException e)
        {
            return $"it is not JSON: {e.Message}";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or System.Text.DecoderFallbackException)
        {
            return $"it holds text that cannot be read: {e.Message}";
        }
        return null;
    }

    private static object? ParseEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        object? value = null;
        var members = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (++members > 1) return null;
            value = p.Name switch
            {
                IntTag => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? i : null,
                FloatTag => ParseFloat(p.Value),
                StringTag => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null,
                _ => null,
            };
        }
        return value;
    }

    private static object? ParseFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && JsonText.TryParse(e.GetRawText(), out float f) && float.IsFinite(f)) return f;
        if (e.ValueKind == JsonValueKind.String && JsonText.TryParseNonFinite(e.GetString(), out var d)) return (float)d;
        return null;
    }

    /// <summary>Moves the unreadable file out of the way under a dated name that no earlier one has.</summary>
    private void SetAside(string reason)
    {
        var stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = Path.GetFileNameWithoutExtension(FileName) + ".corrupt-" + stamp;
        var extension = Path.GetExtension(FileName);
        for (var n = 1; n < 1000; n++)
        {
            var target = Path.Combine(Folder, n == 1 ? stem + extension : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{extension}");
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // taken between the test and the move
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GiveUp(reason, e.Message);
                return;
            }
            SetAsidePath = target;
            _report(LogLevel.Warning, $"The settings file {FilePath} was not loaded ({reason}). It was moved to {target}; the game starts with fresh settings.");
            return;
        }
        GiveUp(reason, "no free name to move it to");
    }

    private void GiveUp(string reason, string why)
    {
        _memoryOnly = true;
        _report(LogLevel.Warning, $"The settings file {FilePath} was not loaded ({reason}) and could not be moved aside ({why}). It is left as it is; settings are kept for this session only.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; the real file is not touched by it.
        }
    }

    private static void ReportToStandardError(LogLevel level, string message) =>
        Console.Error.WriteLine($"{Channel} {level.ToString().ToUpperInvariant()}: {message}");
}
