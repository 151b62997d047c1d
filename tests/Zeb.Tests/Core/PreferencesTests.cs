/*
 * Checks that preferences survive being written and read again, that an unreadable preferences
 * file is set aside, and that storage paths stay inside their folder. Tests imitate a restart by
 * opening a second store on the same path, which can know only what Save wrote. Each test works in
 * its own temporary folder, made in the constructor and deleted with its contents in Dispose.
 */
using Zeb.Engine.Services;

namespace Zeb.Tests.Core;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zeb-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string File_ => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var p = new PreferencesStore(File_);
        // The quote, the accented letter and the line break only come back intact if the file
        // format escapes or encodes them.
        p.SetString("save", "abc\"é\n");
        p.SetInt("count", -42);
        p.SetFloat("volume", 0.1f);
        p.SetString("gone", "x");
        p.DeleteKey("gone");
        p.Save();

        var q = new PreferencesStore(File_);
        Assert.Equal("abc\"é\n", q.GetString("save"));
        Assert.Equal(-42, q.GetInt("count"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(7, q.GetInt("save", 7)); // wrong kind reads as the default
        // No temporary file may be left beside the real one after a save.
        Assert.False(File.Exists(File_ + ".tmp"));

        q.DeleteAll();
        q.Save();
        Assert.False(new PreferencesStore(File_).HasKey("count"));
    }

    [Fact]
    public void UnsavedChangesAreNotWritten()
    {
        var p = new PreferencesStore(File_);
        p.SetInt("a", 1);
        p.Save();
        // Changed in memory only; the second store must still read 1.
        p.SetInt("a", 2);
        Assert.Equal(1, new PreferencesStore(File_).GetInt("a"));
    }

    /// <summary>
    /// The contents are broken JSON, valid JSON whose root is not an object, an entry the store
    /// does not accept, and an empty file. All four must count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"t\": \"q\", \"v\": \"1\"}}")]
    [InlineData("")]
    public void ACorruptFileStartsEmptyAndIsKeptAside(string content)
    {
        File.WriteAllText(File_, content);
        var p = new PreferencesStore(File_);
        Assert.False(p.HasKey("k"));
        Assert.NotNull(p.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllText(p.CorruptCopyPath!));
        p.SetInt("fresh", 1);
        p.Save();
        Assert.Equal(1, new PreferencesStore(File_).GetInt("fresh"));
        // Saving new values must leave the copy set aside in place.
        Assert.True(File.Exists(p.CorruptCopyPath));
    }

    [Fact]
    public void StorageRefusesNamesThatLeaveItsFolder()
    {
        var s = new AppStorage(_dir);
        Assert.True(s.WriteText("ZEB_1.jpg", "x"));
        Assert.Equal(new[] { "ZEB_1.jpg" }, s.List("*.jpg"));
        Assert.Throws<ArgumentException>(() => s.PathOf("../escape"));
        Assert.Throws<ArgumentException>(() => s.PathOf(".."));
        // Rooted in the same folder, so it can read the file that AppStorage wrote above.
        var c = new ContentResources(_dir);
        Assert.Throws<ArgumentException>(() => c.PathOf("../../etc/passwd"));
        Assert.Equal("x", c.ReadText("ZEB_1.jpg"));
    }
}
