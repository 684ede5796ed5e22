/*
 * Turns a string into positioned lines in two passes, filling and then arranging. BuildAtSize
 * splits the text into styled spans, feeds them in order to a LineBuilder, whose Finish must come
 * last because it flushes the open word and line, and then has Arrange stack, truncate and align
 * the lines. Build runs this once at the set size, or under best fit as a binary search over
 * sizes. Inside the builder, text collects in word, CommitWord moves it to line, and BreakLine
 * turns line into a TextLine.
 */
namespace Engine.UI;

/// <summary>
/// Lays text out into lines of styled runs inside a rectangle: rich-text spans, word wrap at spaces (a word
/// wider than the rectangle breaks between characters), explicit line breaks, line spacing, alignment,
/// truncation of lines below the rectangle and best-fit font sizing. All widths come from the given
/// <see cref="TextMeasure"/>, so the result is exact for the backend that draws it.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextLine> lines = new();
    /// <summary>Width of the widest line, before truncation.</summary>
    public float preferredWidth { get; private set; }
    /// <summary>Height of all lines, before truncation.</summary>
    public float preferredHeight { get; private set; }
    /// <summary>The base font size used (differs from the settings' size under best fit).</summary>
    public int fontSizeUsed { get; private set; }

    private readonly record struct Piece(RichTextSpan span, float width, float height);

    public static TextLayout Build(string text, in TextGenerationSettings settings, TextMeasure measure)
    {
        if (!settings.resizeTextForBestFit)
            return BuildAtSize(text, settings, settings.fontSize, measure);
        int low = Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize);
        int high = settings.resizeTextMaxSize;
        // The smallest size is the fallback and is returned even when it does not fit.
        TextLayout best = BuildAtSize(text, settings, low, measure);
        while (low < high)
        {
            // Rounding up makes each pass shrink the range: with 10 and 11 left it tries 11, where
            // rounding down would try 10 and, if that fits, repeat it without end.
            int middle = (low + high + 1) / 2;
            TextLayout candidate = BuildAtSize(text, settings, middle, measure);
            if (Fits(candidate, settings))
            {
                best = candidate;
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }
        return best;
    }

    /// <summary>
    /// Compares the sizes taken before truncation, so lines that were cut off still count against a
    /// candidate. The 0.001 lets a sum that float rounding pushed just over the edge pass.
    /// </summary>
    private static bool Fits(TextLayout layout, in TextGenerationSettings settings) =>
        layout.preferredHeight <= settings.generationExtents.y + 0.001f &&
        layout.preferredWidth <= settings.generationExtents.x + 0.001f;

    private static TextLayout BuildAtSize(string text, in TextGenerationSettings settings, int fontSize, TextMeasure measure)
    {
        var spans = new List<RichTextSpan>();
        if (settings.richText)
            RichText.Parse(text, settings.fontStyle, settings.color, fontSize, spans);
        else if (text.Length > 0)
            spans.Add(new RichTextSpan(text, settings.fontStyle, settings.color, fontSize));

        var builder = new LineBuilder(settings, fontSize, measure);
        foreach (RichTextSpan span in spans)
            builder.Add(span);
        TextLayout layout = builder.Finish();
        layout.fontSizeUsed = fontSize;
        layout.Arrange(settings);
        return layout;
    }

    private void Arrange(in TextGenerationSettings settings)
    {
        float y = 0;
        foreach (TextLine line in lines)
        {
            line.top = y;
            y += line.height;
        }
        preferredWidth = lines.Count == 0 ? 0 : lines.Max(line => line.width);
        preferredHeight = y;

        float boxWidth = settings.generationExtents.x;
        float boxHeight = settings.generationExtents.y;
        // Runs after the preferred sizes are taken and while tops still count from 0. In a box 30
        // high, three lines of 12 end at 12, 24 and 36, so the third goes; the remaining 24 give a
        // middle offset of 3.
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
            lines.RemoveAll(line => line.top + line.height > boxHeight + 0.001f);
        float shownHeight = lines.Count == 0 ? 0 : lines[^1].top + lines[^1].height;

        // The anchor's number is read as a grid of three columns, row by row: 4 gives column 1 and
        // row 1, centred both ways. Content larger than the box gets a negative offset, so a
        // centred line of 120 in 100 starts at -10.
        int column = (int)settings.textAnchor % 3;
        int row = (int)settings.textAnchor / 3;
        float offsetY = row switch { 0 => 0, 1 => (boxHeight - shownHeight) / 2, _ => boxHeight - shownHeight };
        foreach (TextLine line in lines)
        {
            line.x = column switch { 0 => 0, 1 => (boxWidth - line.width) / 2, _ => boxWidth - line.width };
            line.top += offsetY;
        }
    }

    /// <summary>Greedy line filling; spaces pending at a wrap point are dropped.</summary>
    private sealed class LineBuilder(TextGenerationSettings settings, int fontSize, TextMeasure measure)
    {
        private readonly TextLayout layout = new();
        private readonly List<Piece> line = new();
        /// <summary>
        /// Spaces read since the last placed word. They are held back because only the next word or
        /// the end of the line decides whether they are kept.
        /// </summary>
        private readonly List<Piece> pendingSpaces = new();
        /// <summary>
        /// Pieces of the word being read. They may come from several spans, so a word that is
        /// partly bold still wraps as a whole.
        /// </summary>
        private readonly List<Piece> word = new();
        private float lineWidth;
        private readonly bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        private readonly float maxWidth = settings.generationExtents.x;

        public void Add(RichTextSpan span)
        {
            int start = 0;
            for (int i = 0; i <= span.text.Length; i++)
            {
                char? c = i < span.text.Length ? span.text[i] : null;
                bool boundary = c is null or '\n' or ' ';
                if (!boundary)
                    continue;
                if (i > start)
                    word.Add(Measure(span with { text = span.text[start..i] }));
                // The end of a span does not end the word, which the next span may continue; only
                // a space, a line break or Finish commits it.
                if (c is null)
                    break;
                CommitWord();
                if (c == '\n')
                    BreakLine(keepSpaces: true);
                else
                    pendingSpaces.Add(Measure(span with { text = " " }));
                start = i + 1;
            }
        }

        public TextLayout Finish()
        {
            CommitWord();
            // Closes the last line even when nothing is on it, so empty text still gets one line
            // before truncation.
            BreakLine(keepSpaces: true);
            return layout;
        }

        private Piece Measure(RichTextSpan span)
        {
            Vector2 size = measure(settings.font, span.size, span.style, span.text);
            return new Piece(span, size.x, size.y);
        }

        private static float WidthOf(List<Piece> pieces) => pieces.Sum(piece => piece.width);

        private void CommitWord()
        {
            if (word.Count == 0)
                return;
            float wordWidth = WidthOf(word);
            bool fits = !wrap || lineWidth + WidthOf(pendingSpaces) + wordWidth <= maxWidth + 0.001f;
            // An empty line is not broken, as that would only put a blank line above the word.
            // With 100 available and 60 used, a space of 5 and a word of 40 need 105, so the space
            // is dropped and the word starts the next line.
            if (!fits && line.Count > 0)
            {
                pendingSpaces.Clear();
                BreakLine(keepSpaces: false);
            }
            if (wrap && wordWidth > maxWidth + 0.001f)
                PlaceBrokenWord();
            else
                Append(word);
            word.Clear();
        }

        /// <summary>
        /// Places a word wider than the rectangle, breaking it between characters: each line takes as many
        /// characters as fit (at least one), measured one character at a time so long words stay cheap.
        /// </summary>
        private void PlaceBrokenWord()
        {
            foreach (Piece piece in word)
            {
                string text = piece.span.text;
                int start = 0;
                while (start < text.Length)
                {
                    float width = 0;
                    int end = start;
                    while (end < text.Length)
                    {
                        float next = Measure(piece.span with { text = text[end].ToString() }).width;
                        // The first character is exempt, so a rectangle narrower than one
                        // character still takes one per line and the loop advances. At 10 per
                        // character in a width of 25, abcde becomes ab, cd and e.
                        if (end > start && lineWidth + width + next > maxWidth + 0.001f)
                            break;
                        // Applies when an earlier piece of the same word already occupies the
                        // line. Nothing is taken, the line is broken below, and on the fresh line
                        // this test cannot hold again.
                        if (end == start && line.Count > 0 && lineWidth + next > maxWidth + 0.001f)
                            break;
                        width += next;
                        end++;
                    }
                    if (end == start)
                    {
                        BreakLine(keepSpaces: false);
                        continue;
                    }
                    // Measured again as one string, since its width may differ from the sum of its
                    // characters.
                    Append([Measure(piece.span with { text = text[start..end] })]);
                    start = end;
                    // No break follows the last part, so later text can continue on its line.
                    if (start < text.Length)
                        BreakLine(keepSpaces: false);
                }
            }
        }

        private void Append(List<Piece> pieces)
        {
            foreach (Piece space in pendingSpaces)
                AppendPiece(space);
            pendingSpaces.Clear();
            foreach (Piece piece in pieces)
                AppendPiece(piece);
        }

        private void AppendPiece(Piece piece)
        {
            line.Add(piece);
            lineWidth += piece.width;
        }

        private void BreakLine(bool keepSpaces)
        {
            // Explicit breaks and the end of the text keep trailing spaces, which then count in
            // the line's width and so in its alignment.
            if (keepSpaces)
                Append([]);
            var finished = new TextLine();
            float x = 0;
            float height = 0;
            foreach (Piece piece in line)
            {
                TextRun? last = finished.runs.Count > 0 ? finished.runs[^1] : null;
                // Neighbouring pieces of one style join into one run, with their widths added up
                // rather than measured again.
                if (last is { } previous && SameStyle(previous, piece.span))
                    finished.runs[^1] = previous with { text = previous.text + piece.span.text, width = previous.width + piece.width };
                else
                    finished.runs.Add(new TextRun(piece.span.text, piece.span.style, piece.span.color, piece.span.size, x, piece.width, piece.height));
                x += piece.width;
                height = Math.Max(height, piece.height);
            }
            // An empty line has no piece to take a height from, so a space in the base style
            // supplies it and blank lines keep their room.
            if (line.Count == 0)
                height = measure(settings.font, fontSize, settings.fontStyle, " ").y;
            finished.width = x;
            finished.height = height * settings.lineSpacing;
            layout.lines.Add(finished);
            line.Clear();
            lineWidth = 0;
        }

        private static bool SameStyle(TextRun run, RichTextSpan span) =>
            run.style == span.style && run.color == span.color && run.size == span.size;
    }
}
