/*
 * Pins down how WebViewMessage.TryParse reads a URL: it gives either a message with a path and
 * ordered arguments, or null with the reason in its out parameter. The tests cover accepted URLs,
 * refused ones and the two size limits, and share no state.
 */
namespace Corvane.Engine.Tests.WebView;

public sealed class WebViewMessageTests
{
    /// <summary>
    /// Plus signs and escapes are decoded, a name without "=" gets an empty value and a pair
    /// without a name is dropped. The path loses its closing slash, the scheme matches in capitals
    /// too, and a fragment does not reach the arguments.
    /// </summary>
    [Theory]
    [InlineData("corvane://close", "close", "")]
    [InlineData("corvane://service/ticket?type=%E5%85%85%E5%80%BC&n=1", "service/ticket", "type=充值;n=1")]
    [InlineData("corvane://a/b/?x=1+2&flag&=skipped&y=", "a/b", "x=1 2;flag=;y=")]
    [InlineData("corvane://say?b=2&a=1&b=3#frag", "say", "b=3;a=1")]            // a repeated key keeps its place, takes the last value
    [InlineData("CORVANE://%E5%AE%A2%E6%9C%8D?path=p", "客服", "path=p")]
    [InlineData("corvane://?k=v", "", "k=v")]
    public void A_message_URL_gives_its_path_and_arguments_in_order(string url, string path, string args)
    {
        var m = WebViewMessage.TryParse(url, out var problem);
        Assert.True(m != null, problem);
        Assert.Equal(path, m.Path);
        Assert.Equal(args, string.Join(";", m.Arguments.Select(a => a.Key + "=" + a.Value)));
        Assert.Equal(url, m.Url);
    }

    [Theory]
    [InlineData("https://example.com/?a=1", "not a corvane:// URL")]
    [InlineData("javascript:alert(1)", "not a corvane:// URL")]
    [InlineData("corvane://p?a=%zz", "bad escape in the query")]
    [InlineData("corvane://p%E5?a=1", "bad escape in the path")]                   // not UTF-8
    [InlineData("corvane://p?a=%4", "bad escape in the query")]
    public void Anything_else_is_refused_with_its_reason(string url, string reason)
    {
        Assert.Null(WebViewMessage.TryParse(url, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void Oversized_messages_are_refused()
    {
        Assert.Null(WebViewMessage.TryParse("corvane://p?a=" + new string('x', WebViewMessage.MaxLength), out var p1));
        Assert.Contains("longer than", p1);
        // The names all differ, so merging repeated keys cannot lower the count. Exactly
        // MaxArguments is still accepted below.
        var many = string.Join("&", Enumerable.Range(0, WebViewMessage.MaxArguments + 1).Select(i => $"k{i}=v"));
        Assert.Null(WebViewMessage.TryParse("corvane://p?" + many, out var p2));
        Assert.Contains("more than", p2);
        Assert.NotNull(WebViewMessage.TryParse("corvane://p?" + string.Join("&", Enumerable.Range(0, WebViewMessage.MaxArguments).Select(i => $"k{i}=v")), out _));
    }
}
