/*
 * Checks what is kept on disk: path and name checks, the preferences file and the secret store.
 * Each test that touches files works in its own temporary folder and proves persistence by opening
 * a second object on the same location, so values cannot come from memory. The later tests join
 * the two stores: keys marked as protected go through preferences calls but are held in the secret
 * store. Tests that expect a log message add a capturing sink and remove it in a finally block.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class StorageTests
{
    /// <summary>
    /// These cover parent steps, absolute and drive paths, backslashes, a null character and the
    /// empty path. A path such as a/.. stays within the root but names the root itself, and is
    /// refused too.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "../x", "a/../../b", "/etc/x", "C:\\x", "C:x", "a\\b", "a\\..\\b", "x\0y", "", "a/..", "..",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void SafePathRefusesAndLogsEscapes(string relative)
    {
        using var temp = new TempFolder();
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            Assert.False(SafePath.TryResolve(temp.Path, relative, out var full));
            Assert.Null(full);
            // The warning quotes the refused path, with a null character written out as a
            // backslash and a zero so that it stays readable.
            Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("path refused: '" + relative.Replace("\0", "\\0") + "'", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Theory]
    [InlineData("ok/name.png")]
    [InlineData("a/./b.txt")]
    [InlineData("Scripts/LuaFramework file ")]
    public void SafePathResolvesPlainRelativePathsUnderTheRoot(string relative)
    {
        using var temp = new TempFolder();
        Assert.True(SafePath.TryResolve(temp.Path, relative, out var full));
        // The separator is part of the prefix, so a sibling folder whose name merely begins like
        // the root would not pass.
        Assert.StartsWith(Path.GetFullPath(temp.Path) + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names are held to a stricter rule than paths: separators and spaces, which a relative path
    /// may contain, are refused here.
    /// </summary>
    [Theory]
    [InlineData("number_7", true)]
    [InlineData("kit-01.png", true)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    public void SafeNames(string name, bool safe) => Assert.Equal(safe, SafePath.IsSafeName(name));

    /// <summary>
    /// The space at the end belongs to the key, here and in the two below.
    /// </summary>
    private const string DamageKey = "Scripts/LuaFrameworkQTRV_DamageNumShowMode ";
    private const string LineKey = "Scripts/LuaFrameworkQTRV_TacticLineShowMode ";
    private const string ControllerKey = "Scripts/LuaFrameworkQTRV_CheckGameController ";

    [Fact]
    public void PreferencesRoundTripKeepsKeysVerbatimAndTypesApart()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "prefs.json");
        var p = Preferences.Open(file);
        p.SetInt(DamageKey, 2);
        // The same key without its last space must be a separate entry, so 2 and 9 have to survive
        // side by side.
        p.SetInt(DamageKey.TrimEnd(), 9);
        p.SetInt(LineKey, 1);
        p.SetString(ControllerKey, "pad \"one\" 中文");
        p.SetFloat("Volume", 0.3f);
        // JSON has no number for NaN, so this checks that the file format can still carry it.
        p.SetFloat("Odd", float.NaN);
        // Keys that differ only in case must not overwrite each other.
        p.SetString("Case", "lower");
        p.SetString("case", "upper");
        p.SetInt("Gone", 5);
        p.DeleteKey("Gone");
        p.Save();

        var q = Preferences.Open(file);
        Assert.Equal(2, q.GetInt(DamageKey));
        Assert.Equal(9, q.GetInt(DamageKey.TrimEnd()));
        Assert.Equal(1, q.GetInt(LineKey));
        Assert.False(q.HasKey(LineKey.TrimEnd()));
        Assert.Equal("pad \"one\" 中文", q.GetString(ControllerKey));
        Assert.Equal(0.3f, q.GetFloat("Volume"));
        Assert.True(float.IsNaN(q.GetFloat("Odd")));
        Assert.Equal("lower", q.GetString("Case"));
        Assert.Equal("upper", q.GetString("case"));
        Assert.False(q.HasKey("Gone"));
        // A get of another type gives the default; a set of another type replaces the value.
        Assert.Equal(-1, q.GetInt("Volume", -1));
        Assert.Equal("d", q.GetString(DamageKey, "d"));
        q.SetString("Volume", "loud");
        Assert.Equal(7f, q.GetFloat("Volume", 7f));
        // Saving must leave no temporary file behind.
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// In turn: broken syntax, another format number, a value that does not match its type, an
    /// unknown type, and a list where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\": 2, \"entries\": {}}")]
    [InlineData("{\"format\": 1, \"entries\": {\"a\": {\"int\": \"x\"}}}")]
    [InlineData("{\"format\": 1, \"entries\": {\"a\": {\"bool\": true}}}")]
    [InlineData("[1, 2]")]
    public void CorruptPreferencesAreReportedKeptAsideAndReplacedByAnEmptyStore(string content)
    {
        using var temp = new TempFolder();
        var file = temp.File("prefs.json", content);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            var p = Preferences.Open(file);
            // Two of the rows do hold an entry of this name, so its absence shows that a bad file
            // is not loaded in part.
            Assert.False(p.HasKey("a"));
            Assert.True(capture.Contains($"Preferences file {file} unreadable:", LogType.Error));
        }
        finally { Log.RemoveSink(capture); }
        // The unreadable file is moved, not deleted: its text survives under the new name, and the
        // old name is free.
        var aside = Directory.GetFiles(temp.Path, "prefs.json.bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void DefaultPreferencesAreSavedWhenTheContextQuits()
    {
        using var temp = new TempFolder();
        string path;
        using (var ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = temp.Path }))
        {
            Preferences.Default.SetInt(ControllerKey, 1);
            path = Preferences.Default.FilePath;
            // Setting a value writes nothing yet; the file appears when the context is disposed at
            // the end of this block.
            Assert.False(File.Exists(path));
        }
        Assert.Equal(Path.Combine(temp.Path, "config", "prefs.json"), path);
        Assert.Equal(1, Preferences.Open(path).GetInt(ControllerKey));
    }

    [Fact]
    public void SecretsStayOutOfThePreferencesAndSurviveAReopen()
    {
        using var temp = new TempFolder();
        var store = new SecretStore(temp.Path);
        store.SetValue("password", "hunter2 ü");
        // A second store on the same folder can only know the value from the files there.
        var again = new SecretStore(temp.Path);
        Assert.True(again.TryGetValue("password", out var value));
        Assert.Equal("hunter2 ü", value);
        // Every file in the folder is searched, the key file included, as the text must not be
        // readable in any of them.
        foreach (var f in Directory.GetFiles(temp.Path))
            Assert.DoesNotContain("hunter2", File.ReadAllText(f), StringComparison.Ordinal);
        // Unix file modes do not exist on Windows, so the owner-only check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(temp.Path, SecretStore.KeyFile)));
        again.DeleteValue("password");
        // The deletion reaches the disk without a separate save call.
        Assert.False(new SecretStore(temp.Path).TryGetValue("password", out _));
    }

    [Fact]
    public void ASecretMovedToAnotherNameDoesNotOpen()
    {
        using var temp = new TempFolder();
        var store = new SecretStore(temp.Path);
        store.SetValue("a", "one");
        var file = Path.Combine(temp.Path, SecretStore.StoreFile);
        // Renaming the entry in the file leaves its stored value as it was. The value is bound to
        // the name it was saved under, so reading it as b reports failure instead of returning the
        // text.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"a\"", "\"b\""));
        Assert.False(new SecretStore(temp.Path).TryGetValue("b", out _));
    }

    private const string SecretKey = "Tests/Storage/UserPassWord ";

    [Fact]
    public void AProtectedKeyIsReadAndWrittenThroughTheSecretStoreNeverThePlainFile()
    {
        using var temp = new TempFolder();
        // Protection is registered statically by key, not on one preferences object, and comes
        // before the file is opened.
        Preferences.ProtectKey(SecretKey);
        var path = Path.Combine(temp.Path, Preferences.FileName);
        var prefs = Preferences.Open(path);
        prefs.SetString(SecretKey, "hunter2");
        prefs.SetString("plain", "visible");
        prefs.Save();
        foreach (var f in Directory.GetFiles(temp.Path))
            Assert.DoesNotContain("hunter2", File.ReadAllText(f), StringComparison.Ordinal);
        Assert.Contains("visible", File.ReadAllText(path), StringComparison.Ordinal);

        var reopened = Preferences.Open(path);
        Assert.True(reopened.HasKey(SecretKey));
        Assert.Equal("hunter2", reopened.GetString(SecretKey));
        reopened.DeleteKey(SecretKey);
        // No save was called after the delete, yet a fresh open no longer finds the key: removal
        // from the secret store takes effect at once.
        Assert.False(Preferences.Open(path).HasKey(SecretKey));
        Assert.Equal("visible", Preferences.Open(path).GetString("plain"));

        // A protected key must also work with no folder behind the preferences, and for integers
        // as well as strings.
        var memory = Preferences.InMemory();
        memory.SetInt(SecretKey, 42);
        Assert.Equal(42, memory.GetInt(SecretKey));
        memory.DeleteAll();
        Assert.False(memory.HasKey(SecretKey));
    }

    /// <summary>
    /// The move must happen on saving whether or not the value was read first, so both orders are
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APasswordLeftInThePlainFileMovesToTheSecretStoreAndIsNotLost(bool readBeforeSave)
    {
        using var temp = new TempFolder();
        Preferences.ProtectKey(SecretKey);
        // Written by hand as a plain entry, since the preferences themselves would send a
        // protected key elsewhere.
        var path = temp.File(Preferences.FileName,
            "{\"format\": 1, \"entries\": {\"" + SecretKey + "\": {\"string\": \"old secret\"}, \"x\": {\"int\": 3}}}");
        var prefs = Preferences.Open(path);
        if (readBeforeSave) Assert.Equal("old secret", prefs.GetString(SecretKey));
        // An unrelated change precedes the save, and its new value 4 must arrive alongside the
        // moved password.
        prefs.SetInt("x", 4);
        prefs.Save();
        Assert.DoesNotContain("old secret", File.ReadAllText(path), StringComparison.Ordinal);
        var reopened = Preferences.Open(path);
        Assert.Equal("old secret", reopened.GetString(SecretKey));
        Assert.Equal(4, reopened.GetInt("x"));
    }
}
