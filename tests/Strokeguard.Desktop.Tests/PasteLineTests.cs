/*
 * Pins InputPump.FirstLine: lines left blank once control characters are dropped are skipped,
 * U+2028 ends a line as a newline does, and a clipboard with nothing to type gives an empty
 * string.
 */
namespace Strokeguard.Desktop.Tests;

/// <summary>What a paste types into a one-line field.</summary>
public sealed class PasteLineTests
{
    [Theory]
    [InlineData("张三\r\n北京市海淀区\r\n", "张三")]
    [InlineData("\n \r\n李四\n王五", "李四")]
    [InlineData("11010519491231002X\n", "11010519491231002X")]
    [InlineData("王\t小\u0007明", "王小明")]
    [InlineData("𠀀明", "𠀀明")]
    [InlineData("\r\n\t\n", "")]
    [InlineData("\u0007\n孙八", "孙八")]
    [InlineData("赵六\u2028钱七", "赵六")]
    public void Paste_TakesTheFirstLineThatHoldsAnything_WithoutControlCharacters(string clipboard, string typed) =>
        Assert.Equal(typed, InputPump.FirstLine(clipboard));
}
