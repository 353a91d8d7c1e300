using System.Diagnostics;
using System.Text;
using EmberChase.Engine;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// The UI's fonts: a system TrueType face per role, found at run time (fc-match, then the usual
/// font folders of Linux, Windows and macOS), loaded at a few pixel sizes with the code points the
/// texts need (ASCII, Latin-1 and Latin Extended-A up front; others when a text brings them), with
/// a bilinear filter. Without a usable file the built-in font stands in. Call only while the window is open.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = [14, 18, 22, 26, 32, 40, 48, 56, 64, 80, 96, 128];
    private const int MeasureSize = 64;

    private readonly UiTheme _theme;
    private readonly Dictionary<(FontRole, int), RFont> _loaded = new();
    private readonly Dictionary<FontRole, string?> _paths = new();
    private readonly HashSet<int> _codepoints = new();
    private int[] _codepointArray = [];
    private bool _pending;
    private bool _warned;

    public FontLibrary(UiTheme? theme = null)
    {
        _theme = theme ?? new UiTheme();
        for (var c = 32; c <= 126; c++) _codepoints.Add(c);
        for (var c = 160; c <= 383; c++) _codepoints.Add(c);
        foreach (var c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2122\u2190\u2192\u2191\u2193\u2605\u2713") _codepoints.Add(c);
        _codepointArray = [.. _codepoints];
    }

    /// <summary>The font file used for a role, or null when the built-in font stands in.</summary>
    public string? PathFor(FontRole role)
    {
        if (!_paths.TryGetValue(role, out var path))
        {
            path = FindFontFile(_theme.FontFor(role), role != FontRole.Regular);
            // A bold face that is missing falls back to the regular one before the built-in font.
            if (path is null && role != FontRole.Regular) path = PathFor(FontRole.Regular);
            _paths[role] = path;
            if (path is not null) Log.Info($"UI font for {role}: {path}");
            else if (!_warned)
            {
                _warned = true;
                Log.Warning("No system font was found; the UI uses the built-in font.");
            }
        }
        return path;
    }

    /// <summary>
    /// A font for drawing at <paramref name="pixelSize"/> (loaded at that size or the next larger one).
    /// Ask again each frame rather than keeping it: new characters reload the fonts.
    /// </summary>
    public RFont Get(int pixelSize, FontRole role = FontRole.Regular)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        if (_loaded.TryGetValue((role, size), out var font)) return font;
        font = Load(role, size);
        _loaded[(role, size)] = font;
        return font;
    }

    /// <summary>The font measurements are taken with.</summary>
    public RFont MeasureFont(FontRole role) => Get(MeasureSize, role);

    public bool IsBuiltIn(FontRole role) => PathFor(role) is null;

    private unsafe RFont Load(FontRole role, int size)
    {
        var path = PathFor(role);
        if (path is not null)
        {
            fixed (int* cps = _codepointArray)
            {
                var bytes = Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes)
                {
                    var font = RL.LoadFontEx((sbyte*)p, size, cps, _codepointArray.Length);
                    if (font.GlyphCount > 0 && font.Texture.Id != 0)
                    {
                        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
                        GiveNoBreakSpaceAWidth(font);
                        return font;
                    }
                }
            }
            Log.Warning($"The font '{path}' did not load; the UI uses the built-in font.");
            _paths[role] = null;
        }
        return RL.GetFontDefault();
    }

    // The loader gives a blank glyph other than the space no advance, so a no-break space would
    // draw and measure as nothing; it is a space that keeps words together.
    private static unsafe void GiveNoBreakSpaceAWidth(RFont font)
    {
        const int noBreakSpace = 0xA0;
        var space = RL.GetGlyphIndex(font, ' ');
        var blank = RL.GetGlyphIndex(font, noBreakSpace);
        if (blank == space || font.Glyphs[blank].Value != noBreakSpace || font.Glyphs[blank].AdvanceX != 0) return;
        font.Glyphs[blank].AdvanceX = font.Glyphs[space].AdvanceX;
    }

    /// <summary>Notes characters a text needs; fonts reload with them at the next <see cref="ApplyPending"/>.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || _codepoints.Contains(rune.Value)) continue;
            _codepoints.Add(rune.Value);
            _pending = true;
        }
    }

    /// <summary>Reloads the fonts when texts brought new characters (once per frame at most).</summary>
    public void ApplyPending()
    {
        if (!_pending) return;
        _pending = false;
        _codepointArray = [.. _codepoints];
        UnloadAll();
        Generation++;
    }

    /// <summary>Counts reloads: glyphs drawn before one may have changed.</summary>
    public int Generation { get; private set; }

    private void UnloadAll()
    {
        var builtIn = RL.GetFontDefault();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != builtIn.Texture.Id) RL.UnloadFont(f);
        _loaded.Clear();
    }

    public void Dispose() => UnloadAll();

    /// <summary>
    /// A TrueType file for a pattern such as "DejaVu Sans:bold": asks fc-match where it exists, then
    /// looks through the usual font folders for well-known faces. Null when nothing fits.
    /// </summary>
    public static string? FindFontFile(string pattern, bool bold)
    {
        var viaFc = FcMatch(pattern);
        if (viaFc is not null) return viaFc;
        var names = bold
            ? new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf", "arialbd.ttf", "segoeuib.ttf", "Arial Bold.ttf", "Verdana Bold.ttf" }
            : new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf", "arial.ttf", "segoeui.ttf", "Arial.ttf", "Verdana.ttf" };
        foreach (var dir in FontFolders())
        {
            foreach (var name in names)
            {
                var found = FindFile(dir, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("--format=%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            // fc-match always answers with something; only outline fonts that raylib can load will do.
            return output.Length > 0 && File.Exists(output) && IsOutlineFont(output) ? output : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this system
        }
    }

    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    private static string? FindFile(string dir, string name)
    {
        try
        {
            if (!Directory.Exists(dir)) return null;
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive, MaxRecursionDepth = 6 };
            return Directory.EnumerateFiles(dir, name, options).FirstOrDefault();
        }
        catch (Exception)
        {
            return null;
        }
    }
}

/// <summary>Text widths from the loaded font's glyph advances, so layout matches what is drawn.</summary>
public sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public const float LineHeightFactor = 1.2f;

    public unsafe float Measure(ReadOnlySpan<char> text, float fontSize, FontRole role)
    {
        if (text.IsEmpty) return 0f;
        var font = fonts.MeasureFont(role);
        var isDefault = font.GlyphCount <= 0 || fonts.IsBuiltIn(role);
        var scale = fontSize / Math.Max(1, font.BaseSize);
        var width = 0f;
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = RL.GetGlyphIndex(font, rune.Value);
            var advance = font.Glyphs[index].AdvanceX;
            width += advance != 0 ? advance : font.Recs[index].Width;
            n++;
        }
        // The built-in font is drawn with one pixel of spacing per base size step.
        var spacing = isDefault ? UiLayer.SpacingFor(font, fontSize) : 0f;
        return width * scale + spacing * Math.Max(0, n - 1);
    }

    public float LineHeight(float fontSize, FontRole role) => fontSize * LineHeightFactor;
}
