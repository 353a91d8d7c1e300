namespace EmberChase.Engine;

/// <summary>Measures text; sizes in canvas units. The window uses the real font's metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, FontRole role);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize, FontRole role);
}

/// <summary>A headless estimate: every character is <see cref="CharWidth"/> of the font size wide.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float CharWidth { get; init; } = 0.55f;
    public float LineHeightFactor { get; init; } = 1.2f;

    public float Measure(ReadOnlySpan<char> text, float fontSize, FontRole role) => text.Length * fontSize * CharWidth;
    public float LineHeight(float fontSize, FontRole role) => fontSize * LineHeightFactor;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Lines of a text laid out in a box: wrapped at word boundaries (a word longer than the box is
/// broken), aligned, and optionally shrunk to fit. Kept by its <see cref="Text"/> and rebuilt only
/// when an input changes, so drawing a steady text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();

    private string? _content;
    private float _size, _width, _height, _minSize, _spacing;
    private bool _wrap, _autoFit;
    private FontRole _role;
    private ITextMeasurer? _measurer;

    public IReadOnlyList<string> Lines => _lines;
    public int LineCount => _lines.Count;
    /// <summary>The font size used, after shrinking to fit.</summary>
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public float TextHeight => _lines.Count * LineHeight;
    public float LineWidth(int line) => _widths[line];
    public float MaxLineWidth { get; private set; }

    /// <summary>True when the last call rebuilt the lines (tests watch the caching).</summary>
    public bool Rebuilt { get; private set; }

    public void Update(ITextMeasurer measurer, string content, float fontSize, FontRole role, float width, float height,
        bool wrap, bool autoFit, float minFontSize, float lineSpacing)
    {
        Rebuilt = false;
        if (ReferenceEquals(measurer, _measurer) && ReferenceEquals(content, _content) && fontSize == _size && role == _role
            && width == _width && height == _height && wrap == _wrap && autoFit == _autoFit && minFontSize == _minSize
            && lineSpacing == _spacing)
            return;
        _measurer = measurer; _content = content; _size = fontSize; _role = role; _width = width; _height = height;
        _wrap = wrap; _autoFit = autoFit; _minSize = minFontSize; _spacing = lineSpacing;
        Rebuilt = true;

        var size = fontSize;
        Build(measurer, content, size, role, width, wrap, lineSpacing);
        if (autoFit && !Fits(width, height))
        {
            // Bisect for the largest size that fits; a handful of layouts, only when the text changes.
            float lo = MathF.Max(1f, MathF.Min(minFontSize, fontSize)), hi = fontSize;
            for (var i = 0; i < 10 && hi - lo > 0.5f; i++)
            {
                var mid = (lo + hi) * 0.5f;
                Build(measurer, content, mid, role, width, wrap, lineSpacing);
                if (Fits(width, height)) lo = mid; else hi = mid;
            }
            size = lo;
            Build(measurer, content, size, role, width, wrap, lineSpacing);
        }
    }

    private bool Fits(float width, float height) => MaxLineWidth <= width + 0.01f && TextHeight <= height + 0.01f;

    private void Build(ITextMeasurer m, string content, float size, FontRole role, float width, bool wrap, float spacing)
    {
        _lines.Clear();
        _widths.Clear();
        FontSize = size;
        LineHeight = m.LineHeight(size, role) * spacing;
        MaxLineWidth = 0f;
        var start = 0;
        while (true)
        {
            var nl = content.IndexOf('\n', start);
            var end = nl < 0 ? content.Length : nl;
            var para = content.AsSpan(start, end - start).TrimEnd('\r');
            if (wrap && width > 0f) WrapParagraph(m, content, start, para.Length, size, role, width);
            else Add(Slice(content, start, para.Length), m.Measure(para, size, role));
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void WrapParagraph(ITextMeasurer m, string content, int start, int length, float size, FontRole role, float width)
    {
        var text = content.AsSpan(start, length);
        if (m.Measure(text, size, role) <= width || length == 0)
        {
            Add(Slice(content, start, length), m.Measure(text, size, role));
            return;
        }
        var lineStart = 0;
        while (lineStart < length)
        {
            // Skip the spaces a wrap left at the start of a line.
            while (lineStart < length && text[lineStart] == ' ') lineStart++;
            if (lineStart >= length) break;
            var lastFit = -1;     // end (exclusive) of the longest run of whole words that fits
            var i = lineStart;
            while (i <= length)
            {
                if (i == length || text[i] == ' ')
                {
                    if (m.Measure(text[lineStart..i], size, role) <= width) lastFit = i;
                    else break;
                    if (i == length) break;
                }
                i++;
            }
            int lineEnd;
            if (lastFit > lineStart) lineEnd = lastFit;
            else
            {
                // One word wider than the box: break it between characters.
                lineEnd = lineStart + 1;
                while (lineEnd < length && text[lineEnd] != ' ' && m.Measure(text[lineStart..(lineEnd + 1)], size, role) <= width) lineEnd++;
            }
            var line = text[lineStart..lineEnd].TrimEnd(' ');
            Add(content.Substring(start + lineStart, line.Length), m.Measure(line, size, role));
            lineStart = lineEnd;
        }
    }

    // A one-line text is its own line: no copy (timers change their text every second).
    private static string Slice(string content, int start, int length) =>
        start == 0 && length == content.Length ? content : content.Substring(start, length);

    private void Add(string line, float width)
    {
        _lines.Add(line);
        _widths.Add(width);
        if (width > MaxLineWidth) MaxLineWidth = width;
    }

    /// <summary>Offset of line <paramref name="line"/>'s top-left from the box's top-left, in canvas units (y down).</summary>
    public (float X, float Y) LineOffset(int line, TextAnchor anchor, float boxWidth, float boxHeight)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => 0f, 1 => (boxWidth - _widths[line]) * 0.5f, _ => boxWidth - _widths[line] };
        var top = row switch { 0 => 0f, 1 => (boxHeight - TextHeight) * 0.5f, _ => boxHeight - TextHeight };
        return (x, top + line * LineHeight);
    }
}
