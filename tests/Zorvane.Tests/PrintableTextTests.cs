/*
 * Pins down what PrintableText.Of does to text from outside: control and direction characters
 * become visible escapes, and an address keeps its scheme, host, port, path and fragment but shows
 * … for its user info and query.
 */
using Zorvane.Engine;

namespace Zorvane.Tests;

public class PrintableTextTests
{
    /// <summary>
    /// A closing bracket, comma or quote ends an address, so "?sig=1), next" becomes "?…), next".
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("a\u001b[31mred\u0007\r\nline", "a\\u001B[31mred\\u0007\\r\\nline")]
    [InlineData("\u202Etxt.exe", "\\u202Etxt.exe")]
    [InlineData("feed https://ann:pw@cdn.example.com:8443/f.php?token=s3cr3t#top failed.", "feed https://…@cdn.example.com:8443/f.php?…#top failed.")]
    [InlineData("(http://cdn.example.com/a.png?sig=1), next", "(http://cdn.example.com/a.png?…), next")]
    [InlineData("http://[::1]:8080/f.php?k=v", "http://[::1]:8080/f.php?…")]
    [InlineData("HTTP://Cdn.Example.com/a.png stays as written", "HTTP://Cdn.Example.com/a.png stays as written")]
    [InlineData("file:///opt/zorvane/content/f.php", "file:///opt/zorvane/content/f.php")]
    [InlineData("not://", "not://")]
    // Each address on its own, the one inside a query included; a "://" with no scheme before it starts none.
    [InlineData("from http://a.example/?k=1 to 'https://b.example/x?t=2'", "from http://a.example/?… to 'https://b.example/x?…'")]
    [InlineData("x ://y http://a.example/?k=1", "x ://y http://a.example/?…")]
    [InlineData("1s3+ftp://u:p@h.example/f", "1s3+ftp://…@h.example/f")]
    public void Text_from_outside_is_escaped_and_its_addresses_lose_their_secrets(string text, string written) =>
        Assert.Equal(written, PrintableText.Of(text));

    [Fact]
    public void Writing_it_twice_changes_nothing_more()
    {
        // After one pass the address still has its '@' and '?', around …, and the escape starts
        // with a backslash; a second pass must leave them as they are.
        string once = PrintableText.Of("x\u001b https://a:b@h.example/p?q=1");
        Assert.Equal(once, PrintableText.Of(once));
    }
}
