/*
 * Tests the helpers of QVTools and QVJson: typed reading from dictionaries, JSON text, hashing and
 * encryption, and searches in the transform tree. Each row of Readers puts one value through four
 * readers, so it shows how the int, float, text and bool readings of that value differ. The cipher
 * tests share one set of constants and check the text forms of Encrypt and Decrypt against them.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class QVToolsTests
{
    /// <summary>
    /// GetDictInt rounds halves to the even neighbour: 2.5 gives 2, 3.5 gives 4. A long outside the
    /// int range saturates, but a double outside it gives 0, as do NaN and the infinities. Text is
    /// read as int only if it holds a whole number, so "12.5" gives 0. For GetDictFloat, 1e39 is
    /// beyond the float range and gives 0.
    /// </summary>
    public static TheoryData<object?, int, float, string?, bool> Readers => new()
    {
        // value, GetDictInt, GetDictFloat, GetDictString, GetDictBool
        { "12", 12, 12f, "12", false },
        { "12.5", 0, 12.5f, "12.5", false },
        { "TRUE", 0, 0f, "TRUE", true },
        { "yes", 0, 0f, "yes", false },
        { 2.5, 2, 2.5f, null, false },
        { 3.5, 4, 3.5f, null, false },
        { -2.5f, -2, -2.5f, null, false },
        { 2L, 2, 2f, null, true },
        { 0, 0, 0f, null, false },
        { 0x1_0000_0005L, int.MaxValue, 4294967301f, null, true }, // saturates: cut to its low bits it would read 5
        { -0x1_0000_0005L, int.MinValue, -4294967301f, null, true },
        { 1e12, 0, 1e12f, null, false },
        { double.NaN, 0, 0f, null, false },
        { double.PositiveInfinity, 0, 0f, null, false },
        { double.NegativeInfinity, 0, 0f, null, false },
        { 1e39, 0, 0f, null, false },
        { float.NaN, 0, 0f, null, false },
        { "NaN", 0, 0f, "NaN", false },
        { "1e39", 0, 0f, "1e39", false },
        { true, 0, 0f, null, true },
        { null, 0, 0f, null, false },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void ReadersFollowTheValueRules(object? value, int asInt, float asFloat, string? asText, bool asBool)
    {
        var d = new Dictionary<string, object?> { ["k"] = value };
        Assert.Equal(asInt, QVTools.GetDictInt("k", d));
        Assert.Equal(asFloat, QVTools.GetDictFloat("k", d));
        Assert.Equal(asText, QVTools.GetDictString("k", d));
        Assert.Equal(asBool, QVTools.GetDictBool("k", d));
    }

    [Fact]
    public void MissingKeyOrDictionaryGivesDefaults()
    {
        var d = new Dictionary<string, object?>();
        Assert.Equal(0, QVTools.GetDictInt("k", null));
        Assert.Equal(0f, QVTools.GetDictFloat("k", d));
        // A missing key gives empty text, whereas a key holding something other than text gives
        // null.
        Assert.Equal("", QVTools.GetDictString("k", d));
        Assert.False(QVTools.GetDictBool("k", null));
    }

    [Fact]
    public void NumbersParseInTheInvariantCultureWhateverTheThreadCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so a clone is changed. The finally block restores the
            // old culture because the thread goes on to run other code.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            var d = QVJson.TryParseObject("{\"f\":\"0.5\",\"g\":0.25}")!;
            Assert.Equal(0.5f, QVTools.GetDictFloat("f", d));
            Assert.Equal("{\"f\":\"0.5\",\"g\":0.25}", QVJson.Serialize(d));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void JsonKeepsIntegersApartFromRealsAndKeyOrder()
    {
        var d = QVJson.TryParseObject("{\"b\":1,\"a\":1.0,\"c\":[2,\"x\",null,true],\"big\":12345678901}")!;
        Assert.IsType<long>(d["b"]);
        Assert.IsType<double>(d["a"]);
        Assert.Equal(["b", "a", "c", "big"], d.Keys);
        // The 1.0 must not be written as 1, or the next read would make it a long.
        Assert.Equal("{\"b\":1,\"a\":1.0,\"c\":[2,\"x\",null,true],\"big\":12345678901}", QVJson.Serialize(d));
        // The float is written in its own short form; widened to double first, it would read
        // 0.4000000059604645.
        Assert.Equal("[0.4,1.0,\"q\\\"\\n\"]", QVJson.Serialize(new List<object?> { 0.4f, 1f, "q\"\n" }));
        Assert.Null(QVJson.TryParseObject("[1,2]"));
        Assert.Null(QVJson.TryParseObject("{\"a\":"));
    }

    [Fact]
    public void Md5AndBase64MatchThePublishedVectors()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(QVTools.GetMD5("abc")));
        Assert.Equal("Zm9vYmFy", QVTools.GetBase64("foobar"u8.ToArray()));
        Assert.Equal("foob"u8.ToArray(), QVTools.GetBytes("Zm9vYg=="));
        Assert.Throws<FormatException>(() => QVTools.GetBytes("Zm9v*g=="));
    }

    // Vector computed independently: PBKDF2-HMAC-SHA1 (1000 rounds, 48 bytes) and AES-256-CBC from a stock tool.
    private const string PlainText = "{\"Version\":\"v1.37.5\",\"XP\":100}";
    private const string Password = "Qzdevice-1234";
    private const string SaltBase64 = "c+IGw7JWEEWFB/jnHvOThg==";
    private const string CipherBase64 = "7oYig1O4FLQdJdU+iIn3W0VwTqCSWt/RXgBGKkxAjcU=";

    [Fact]
    public void CipherMatchesTheIndependentVectorBothWays()
    {
        // The salt is the 16-byte MD5 of the text itself. The 30 bytes of text are padded to two
        // AES blocks, which gives the 32 bytes of the expected cipher text.
        var salt = QVTools.GetMD5(PlainText);
        Assert.Equal(SaltBase64, QVTools.GetBase64(salt));
        Assert.Equal(CipherBase64, QVTools.Encrypt(PlainText, Password, salt));
        Assert.Equal(PlainText, QVTools.Decrypt(CipherBase64, Password, salt));
    }

    [Fact]
    public void TextFormsLogAndReturnNoneOnEveryError()
    {
        using var log = new LogCapture();
        var salt = QVTools.GetMD5(PlainText);
        // For this fixed input the wrong password leaves bad padding, and the text form turns that
        // error into a log entry and null.
        Assert.Null(QVTools.Decrypt(CipherBase64, "Qzother-device", salt));
        Assert.True(log.Any(m => m.Contains("padding", StringComparison.OrdinalIgnoreCase)));
        Assert.Null(QVTools.Decrypt("not base64!", Password, salt));
        Assert.Null(QVTools.Decrypt(CipherBase64, Password, new byte[7]));
        Assert.Null(QVTools.Encrypt(PlainText, Password, new byte[4]));
        // The byte form throws instead, so its callers must handle the error themselves.
        Assert.Throws<ArgumentException>(() => QVTools.Encrypt(new byte[3], Password, new byte[4]));
    }

    [Fact]
    public void FindChildTransformSearchesDepthFirstWithRecursionOnly()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var a = Child("a", root);
        var target = Child("x", Child("deep", a));
        // Comes after a among the children of root. The flat search finds this one, while the
        // recursive search goes down into a first and meets target, so the order of creation
        // matters.
        var direct = Child("x", root);

        Assert.Same(direct, QVTools.FindChildTransform("x", root, false));
        Assert.Same(target, QVTools.FindChildTransform("x", root, true));
        Assert.Null(QVTools.FindChildTransform("X", root, true));
        // The second argument is the supposed ancestor, and a transform counts as its own.
        Assert.True(QVTools.IsParentTransform(target, root));
        Assert.True(QVTools.IsParentTransform(root, root));
        Assert.False(QVTools.IsParentTransform(root, a));
    }

    private static Transform Child(string name, Transform parent)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void SmallHelpers()
    {
        // Bit 31 wraps round to bit 0 and bit 0 moves to bit 1, giving 3. A turn by 32 changes
        // nothing.
        Assert.Equal(0x00000003u, QVTools.RotateLeft(0x80000001u, 1));
        Assert.Equal(0x80000001u, QVTools.RotateLeft(0x80000001u, 32));
        Assert.Equal(25f, QVTools.cDistanceSq(1, 1, 4, 5));
        // Counting stops at the first null, so "c" is left out and the result is 2, not 4.
        Assert.Equal(2, QVTools.GetArrayLength(new[] { "a", "b", null, "c" }));
        Assert.Equal(0, QVTools.GetArrayLength<string>(null));
    }
}
