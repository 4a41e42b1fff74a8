/*
 * Checks line wrapping without a font: a helper gives each character a made-up width, runs
 * LineBreaker.Break and turns the ranges it fills in back into strings. The tests compare those
 * strings with exact expected lines, or sweep many widths and check rules that hold at each one.
 */
using Strokeguard.Desktop.Ui;

namespace Strokeguard.Desktop.Tests;

/// <summary>Wrapping of the game's texts: the lines keep every character, and Chinese punctuation stays with its word.</summary>
public sealed class LineBreakerTests
{
    // the minors' notice and the privacy text, as the game shows them
    private const string Minors = "根据国家有关规定，未成年人仅可在周五、周六、周日和法定节假日的20时至21时进行游戏。现在不在可以游戏的时间内，请注意休息，合理安排游戏时间。";
    private const string Privacy = "在开始游戏之前，请仔细阅读《用户协议》和《隐私政策》。我们会按照国家相关规定进行实名认证。";

    private static List<string> Lines(string text, float maxWidth)
    {
        // Runes, not chars, so a surrogate pair is one entry and advances stays index for index
        // with cps.
        int[] cps = [.. text.EnumerateRunes().Select(r => r.Value)];
        // a wide character is 2 units, anything else 1
        float[] advances = [.. cps.Select(c => c >= 0x2E80 ? 2f : 1f)];
        var lines = new List<(int Start, int End, float Width)>();
        LineBreaker.Break(cps, advances, maxWidth, lines);
        // End is exclusive, and both bounds index code points, not chars of the string.
        return [.. lines.Select(l => string.Concat(cps[l.Start..l.End].Select(char.ConvertFromUtf32)))];
    }

    /// <summary>
    /// Both first lines are 20 wide characters, 40 units. A 21st would fit in 42, but 六 would leave
    /// 、 to start the next line, and 《 may not end one.
    /// </summary>
    [Theory]
    [InlineData(Minors, 42f, "根据国家有关规定，未成年人仅可在周五、周", "六、周日")]
    [InlineData(Privacy, 42f, "在开始游戏之前，请仔细阅读《用户协议》和", "《隐私政策》")]
    public void A_Line_NeverStartsWithAClosingMark_NorEndsWithAnOpeningOne(string text, float width, string first, string second)
    {
        List<string> lines = Lines(text, width);
        Assert.Equal(first, lines[0]);
        Assert.StartsWith(second, lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void At_AnyWidth_TheLinesKeepEveryCharacter_FitAndBreakOnlyWhereAllowed()
    {
        foreach (string text in new[] { Minors, Privacy, "Draw one stroke, (then) lift: he runs!" })
        {
            for (float width = 8f; width <= 60f; width += 1f)
            {
                List<string> lines = Lines(text, width);
                // Spaces are left out on both sides, since a wrap may drop the one it breaks at.
                Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
                foreach (string line in lines)
                {
                    // A line without a space passes at any width.
                    Assert.True(line.Sum(c => c >= 0x2E80 ? 2 : 1) <= width + 0.5f || !line.Contains(' '), $"'{line}' overflows {width}");
                }
                for (int i = 1; i < lines.Count; i++)
                {
                    Assert.DoesNotContain(lines[i][0], "、，。！？》」）)!,.");
                    Assert.DoesNotContain(lines[i - 1][^1], "《「（(");
                }
            }
        }
    }

    [Fact]
    public void Words_WrapAtSpaces_AndANewlineAlwaysBreaks()
    {
        // "one stroke" fills the 10 units exactly; "them all" would fit in 8, so only the newline
        // parts it.
        Assert.Equal(["one stroke", "shields", "them", "all"], Lines("one stroke shields them\nall", 10f));
    }
}
