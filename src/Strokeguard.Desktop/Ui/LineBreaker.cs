namespace Strokeguard.Desktop.Ui;

/// <summary>
/// Where wrapped text breaks: at spaces, or between wide (CJK) characters, but never before a closing mark
/// (、，。！？」》…) nor after an opening one (《「（…), so no line starts with a comma or ends with an open bracket.
/// </summary>
internal static class LineBreaker
{
    // marks that may not begin a line
    private const string NoStart = "、，。．！？；：）】」』》〉〕｝”’…‥ー々～·,.!?;:)]}%";

    // marks that may not end a line
    private const string NoEnd = "（【「『《〈〔｛“‘([{";

    private static bool IsWide(int cp) => cp >= 0x2E80;

    private static bool In(string set, int cp) => cp is > 0 and <= 0xFFFF && set.Contains((char)cp, StringComparison.Ordinal);

    /// <summary>Whether a line may break between the characters at <paramref name="at"/> - 1 and <paramref name="at"/>.</summary>
    private static bool MayBreakBefore(IReadOnlyList<int> cps, int at) =>
        at > 0 && at < cps.Count && !In(NoStart, cps[at]) && !In(NoEnd, cps[at - 1]);

    /// <summary>
    /// Splits <paramref name="cps"/> (each as wide as its entry of <paramref name="advances"/>) into lines no wider than <paramref name="maxWidth"/> (a character wider than the
    /// line gets a line of its own); '\n' always breaks, and a space at a break is dropped.
    /// </summary>
    public static void Break(IReadOnlyList<int> cps, IReadOnlyList<float> advances, float maxWidth, List<(int Start, int End, float Width)> lines)
    {
        lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            float adv = advances[i];
            if (cp == ' ')
            {
                // a space that overflows is itself the break
                lastBreak = i;
                widthAtBreak = width;
            }
            if (width + adv > maxWidth + 0.5f && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    lines.Add((lineStart, lastBreak, widthAtBreak));
                    int next = cps[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                    width = 0f;
                    for (int j = next; j < i; j++)
                    {
                        width += advances[j];
                    }
                    lineStart = next;
                }
                else
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0f;
                }
                lastBreak = -1;
            }
            if (i < lineStart)
            {
                // the space dropped at the break just made
                continue;
            }
            if (IsWide(cp) && MayBreakBefore(cps, i))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            width += adv;
            if (IsWide(cp) && MayBreakBefore(cps, i + 1))
            {
                // a wide character may also end a line after itself
                lastBreak = i + 1;
                widthAtBreak = width;
            }
        }
        lines.Add((lineStart, cps.Count, width));
    }
}
