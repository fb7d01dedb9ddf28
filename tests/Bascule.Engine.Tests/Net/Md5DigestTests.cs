/*
 * Checks Md5Digest.Hex against known digests; the é row pins the encoding, since é is two bytes in
 * UTF-8 but one in Latin-1.
 */
using Bascule.Engine.Net;
using Xunit;

namespace Bascule.Engine.Tests.Net;

public sealed class Md5DigestTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    [InlineData("é", "66DDCD97CFDEABB2F6FB8A999B4BC76F")]
    public void DigestIsUpperCaseHexOfTheUtf8Bytes(string text, string digest) =>
        Assert.Equal(digest, Md5Digest.Hex(text));
}
