/*
 * Converts a document line by line. Text lines gather in a paragraph buffer, joined by spaces,
 * until a heading, list item, empty line or the end flushes them to the body as one line. The
 * first heading goes to the title only; later ones become bold lines.
 */
using System.Text;

namespace Trainer.App;

/// <summary>Turns the few Markdown forms of the trainer's documents into the rich text a label shows.</summary>
public static class MarkdownText
{
    /// <summary>The first heading as the title, and the rest: headings bold, list items with bullets, code marks dropped.</summary>
    public static (string title, string body) ToRichText(string markdown)
    {
        string title = "";
        var body = new StringBuilder();
        var paragraph = new StringBuilder();
        void EndParagraph()
        {
            if (paragraph.Length == 0) return;
            body.Append(paragraph).Append('\n');
            paragraph.Clear();
        }
        // Adds at most one empty line, and none at the start or right after a heading, so several
        // empty lines in the source do not widen the gap.
        void BlankLine()
        {
            var text = body.ToString();
            if (text.Length > 0 && !text.EndsWith("\n\n", StringComparison.Ordinal) && !text.EndsWith("</b>\n", StringComparison.Ordinal)) body.Append('\n');
        }
        foreach (var raw in markdown.Replace("\r", "").Split('\n'))
        {
            // Trimming drops indentation, so nested list items come out at the same level as the
            // others.
            var line = raw.Trim().Replace("`", "").Replace("**", "");
            if (line.StartsWith('#'))
            {
                EndParagraph();
                var heading = line.TrimStart('#').Trim();
                // An empty heading leaves the title empty, and the next heading takes its place.
                if (title.Length == 0) title = heading;
                else
                {
                    BlankLine();
                    body.Append("<b>").Append(heading).Append("</b>\n");
                }
            }
            else if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                EndParagraph();
                // The item stays in the buffer, so a wrapped line continues it: "- a" followed by
                // "b" gives "•  a b".
                paragraph.Append("•  ").Append(line[2..]);
            }
            else if (line.Length == 0)
            {
                EndParagraph();
                BlankLine();
            }
            else
            {
                if (paragraph.Length > 0) paragraph.Append(' ');
                paragraph.Append(line);
            }
        }
        EndParagraph();
        return (title, body.ToString().Trim('\n'));
    }
}
