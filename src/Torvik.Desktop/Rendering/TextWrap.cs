using FontStashSharp;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines at its spaces (and at its line breaks), no line wider than a width where
/// its words allow, and the lines as even as their count allows: a text that takes two lines is cut
/// near its middle instead of leaving its last word alone on the second.
/// </summary>
internal static class TextWrap
{
    /// <summary>Closest a balanced width is worked out to, in pixels.</summary>
    private const float Precision = 1f;

    public static void Balanced(SpriteFontBase font, string text, float maxWidth, List<string> into)
    {
        into.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (font.MeasureString(para).X <= maxWidth) { into.Add(para); continue; }
            // The narrowest width that takes no more lines than the widest does: its lines are the most even.
            int lines = Greedy(font, para, maxWidth, null);
            float lo = 0, hi = maxWidth;
            while (hi - lo > Precision)
            {
                float mid = (lo + hi) / 2;
                if (Greedy(font, para, mid, null) <= lines) hi = mid;
                else lo = mid;
            }
            Greedy(font, para, hi, into);
        }
    }

    /// <summary>Fills each line with as many words as fit in <paramref name="width"/>; returns the count of lines (and adds them to <paramref name="into"/>, when given).</summary>
    private static int Greedy(SpriteFontBase font, string para, float width, List<string>? into)
    {
        int count = 0;
        string current = "";
        foreach (var w in para.Split(' '))
        {
            var candidate = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && font.MeasureString(candidate).X > width)
            {
                into?.Add(current);
                count++;
                current = w;
            }
            else current = candidate;
        }
        into?.Add(current);
        return count + 1;
    }
}
