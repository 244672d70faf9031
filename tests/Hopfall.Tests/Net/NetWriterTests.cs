/*
 * Checks the request writer from the parameter string to the bytes it sends, and reads the result
 * back with the server-side form parser. A writer gathers escaped parameters in s_strUserData;
 * PostData signs that string, escapes the whole and adds the form the transport needs. The
 * remaining tests cover escaping, the choice of transport and the parameter bag.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Hopfall.Protocol;

namespace Hopfall.Tests.Net;

public sealed class NetWriterTests : IDisposable
{
    readonly GameWorld world = new();
    public void Dispose() => world.Dispose();

    static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [Fact]
    public void FreshWriter_NumbersItsMessages_AndSignsTheParameterString()
    {
        var w = NetWriter.GetNetWriter(2);
        Assert.StartsWith("MsgId=1&Sid=&Uid=0&St=", w.s_strUserData);
        // The counter already holds the next number: this message is 1, and resetData below starts
        // message 2.
        Assert.Equal(2, w.s_Counter);
        w.writeInt32("actionId", 21004);
        var body = Encoding.ASCII.GetString(w.PostData());
        // The signature is taken over the parameter string before the outer escaping, then
        // appended and escaped along with it.
        var inner = w.s_strUserData + "&sign=" + Md5(w.s_strUserData);
        Assert.Equal("d=" + WireText.UrlEncode(inner), body);
        Assert.StartsWith("d=MsgId%3d1%26Sid%3d%26Uid%3d0%26St%3d%26actionId%3d21004%26sign%3d", body);
        w.resetData();
        Assert.StartsWith("MsgId=2&", w.s_strUserData);
    }

    [Fact]
    public void Strings_AreEscapedOnce_ThenTheWholeAgain_NoneWritesNothing()
    {
        var w = NetWriter.GetNetWriter(1);
        w.writeString("Skip", null);
        w.writeString("Empty", "");
        w.writeString("V", "a b&c");
        // A null value leaves out the whole parameter, while an empty one still writes its name.
        Assert.EndsWith("&St=&Empty=&V=a+b%26c", w.s_strUserData);
        // The value was escaped to a+b%26c when written. Escaping the whole turns + into %2b and %
        // into %25, giving a%2bb%2526c.
        Assert.Contains("a%2bb%2526c", Encoding.ASCII.GetString(w.PostData()));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("abcXYZ019-_.~*()", "abcXYZ019-_.~*()")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\u007f 中", "%09%7f+%e4%b8%ad")]
    public void UrlEscaping_AndBack(string plain, string escaped)
    {
        // Escapes use lower-case hex and a space becomes a plus. Characters outside ASCII are
        // escaped per UTF-8 byte, so one Chinese character gives three escapes.
        Assert.Equal(escaped, NetWriter.url_encode(plain));
        Assert.True(WireText.TryUrlDecode(escaped, out var back));
        Assert.Equal(plain, back);
    }

    [Theory]
    [InlineData("127.0.0.1:9001", true)]
    [InlineData("http://127.0.0.1:9001", false)]
    [InlineData("myhttphost:1", false)]
    [InlineData("", false)]
    public void Transport_FollowsTheAddress(string url, bool socket)
    {
        var w = NetWriter.GetNetWriter(1);
        w.SetUrl(url, 1);
        // The address myhttphost:1 has a host and port but contains http, and it does not count as
        // a socket address.
        Assert.Equal(socket, w.IsSocket());
    }

    [Fact]
    public void TcpBody_IsLengthPrefixed_WithTheQuestionMarkForm()
    {
        var w = NetWriter.GetNetWriter(2);
        w.SetUrl("127.0.0.1:9001", 2);
        w.writeInt32("actionId", 1);
        var data = w.PostData();
        // The four-byte prefix counts only the bytes after itself.
        Assert.Equal(data.Length - 4, BinaryPrimitives.ReadInt32LittleEndian(data));
        Assert.StartsWith("?d=MsgId%3d1%26", Encoding.ASCII.GetString(data, 4, data.Length - 4));
    }

    [Fact]
    public void ServerReadsWhatTheWriterWrote_AndRefusesAnotherKey()
    {
        var w = NetWriter.GetNetWriter(2);
        w.writeInt32("actionId", 19804);
        // The value holds the characters that separate and escape parameters, so it survives only
        // if both layers of escaping are undone in the right order.
        w.writeString("EventSubJson", "{\"a\":\"x&y=1 %\"}");
        var body = Encoding.ASCII.GetString(w.PostData());
        Assert.True(RequestForm.TryParse(body, "", out var r, out _));
        Assert.Equal((1, 19804), (r.MsgId, r.ActionId));
        Assert.Equal("{\"a\":\"x&y=1 %\"}", r.Get("eventsubjson"));
        Assert.False(RequestForm.TryParse(body, "shared-key", out _, out var error));
        Assert.Equal("sign error", error);
    }

    [Fact]
    public void ParamKeys_IgnoreCase_AndIntegersMustBePresent()
    {
        var p = new ActionParam { ["MobileType"] = 1 };
        // The name differs in case from the stored one. Below, a missing string reads as null, but
        // a missing integer throws because it has no value to stand for absence.
        Assert.Equal(1, p.Get<int>("mobileType"));
        Assert.Null(p.Get<string>("pid"));
        Assert.Throws<KeyNotFoundException>(() => p.Get<int>("screenX"));
        Assert.IsType<Action21004>(ActionFactory.Create(21004));
        Assert.Null(ActionFactory.Create(4242));
    }
}
