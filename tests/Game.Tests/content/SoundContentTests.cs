/*
 * Builds the game's sounds and panel template from the content folder and loads them back through
 * ContentStore, as a running game would. Other tests check the pitch calculation by itself, give
 * broken sound descriptions to the build, and drive the sound test panel together with its Lua
 * script. The build tests write below one temporary folder per test case, while the panel test
 * reads its packages and script straight from the content folder.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Scenes;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Scenes;
using Tools;

namespace Game.Tests.Content;

/// <summary>The synthesised UI sounds, the panel template and the sound test panel with its script.</summary>
public sealed class SoundContentTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("sound-content-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    /// <summary>
    /// Limits the build to the prefab and audio steps and returns the folder it wrote, which then
    /// serves as an engine's data root.
    /// </summary>
    private string Build(string name) => ContentBuild.Run(ContentRoot, Path.Combine(_temp, name), steps: [new PrefabStep(), new AudioStep()]).OutputRoot;

    [Fact]
    public void TheSoundsAreTheSameBytesOnEveryBuildAndLoadAsTheGameReadsThem()
    {
        var first = Build("a");
        // The two builds are compared through the text of their lock files, not sound by sound.
        Assert.Equal(File.ReadAllText(Path.Combine(first, ContentBuild.LockFile)), File.ReadAllText(Path.Combine(Build("b"), ContentBuild.LockFile)));

        using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = first, UserDataRoot = Path.Combine(_temp, "user") });
        var click = ContentStore.Default.Load<AudioClip>("Audio/UI/click")!;
        Assert.InRange(click.Length, 0.02f, 0.1f);
        foreach (var loop in new[] { "Audio/UI/main_screen", "Audio/UI/team_select" })
        {
            var clip = ContentStore.Default.Load<AudioClip>(loop)!;
            // Both loops must last 8 seconds, equal to three decimals, so a change of tempo or bar
            // count has to keep that length.
            Assert.Equal(8f, clip.Length, 3);
            Assert.Equal((44100, 1), (clip.Frequency, clip.Channels));
            var samples = Samples(clip);
            // Silence at both ends, so the loop has no click; a real tune in between.
            Assert.InRange(Math.Abs((int)samples[0]), 0, 64);
            // The limit of 64 is about 0.2% of full scale, which leaves room for rounding without
            // an audible step where the loop restarts.
            Assert.InRange(Math.Abs((int)samples[^1]), 0, 64);
            // The cast to int matters: Math.Abs on a short of -32768 would throw, whereas here it
            // gives 32768 and fails the range.
            Assert.InRange(samples.Max(s => Math.Abs((int)s)), 4000, 32767);
        }
        var template = ContentStore.Default.Load<Prefab>(PanelManager.TemplateName)!;
        Assert.NotNull(template.Root.GetComponent<UiPanel>());
    }

    private static short[] Samples(AudioClip clip)
    {
        // Skips the 44 bytes of a plain WAV header; the rest is read as 16-bit little-endian
        // samples, which suits the mono clips checked above. An odd last byte would be dropped by
        // the division.
        var bytes = clip.Data.Span[44..];
        var s = new short[bytes.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]);
        return s;
    }

    /// <summary>
    /// Each semitone multiplies the frequency by the twelfth root of 2, counted from A4, and the
    /// result in millihertz is cut, not rounded. C4 lies nine semitones below A4: 261.62557 Hz
    /// gives 261625, where rounding would give 261626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440000)]
    [InlineData("A5", 880000)]
    [InlineData("A3", 220000)]
    [InlineData("C4", 261625)]
    [InlineData("C#5", 554365)]
    [InlineData("Bb3", 233081)]
    [InlineData("B8", 7902132)]
    public void PitchNamesAreEqualTemperedAboutA440(string name, long milliHz) => Assert.Equal(milliHz, AudioStep.MilliHz("test", name));

    /// <summary>
    /// A well-formed note that the cases insert for the word NOTE, so that only the part under test
    /// is wrong. Three of them at level 500 start together and add up beyond full scale, which is
    /// the clipping case.
    /// </summary>
    private const string Note = """{ "wave": "sine", "notes": ["A4"], "startMs": 0, "lengthMs": 100, "attackMs": 10, "releaseMs": 10, "level": 500 }""";

    /// <summary>
    /// In the lengthMs case the note starts at 50 in a sound of 100 ms, so at most 50 ms remain and
    /// 60 is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "Audio/UI/x", "lengthMs": 100, "notes": [ NOTE, NOTE, NOTE ] }""", "audio/x.json: the mix clips at ")]
    [InlineData("""{ "path": "Audio/UI/x", "lengthMs": 100, "notes": [ { "wave": "saw", "notes": ["A4"], "startMs": 0, "lengthMs": 10, "attackMs": 0, "releaseMs": 0, "level": 1 } ] }""",
        "audio/x.json: notes[0]: wave 'saw' is none of sine, triangle, noise")]
    [InlineData("""{ "path": "Audio/UI/x", "lengthMs": 100, "notes": [ { "wave": "sine", "notes": ["H4"], "startMs": 0, "lengthMs": 10, "attackMs": 0, "releaseMs": 0, "level": 1 } ] }""",
        "audio/x.json: notes[0]: pitch 'H4' is not a note name")]
    [InlineData("""{ "path": "Audio/UI/x", "lengthMs": 100, "notes": [ { "wave": "noise", "startMs": 50, "lengthMs": 60, "attackMs": 0, "releaseMs": 0, "level": 1 } ] }""",
        "audio/x.json: notes[0]: lengthMs: 60 is outside 1..50")]
    [InlineData("""{ "path": "../x", "lengthMs": 100, "notes": [ NOTE ] }""", "audio/x.json: path '../x' must be a resource path without extension")]
    [InlineData("""{ "path": "Audio/UI/x.wav", "lengthMs": 100, "notes": [ NOTE ] }""", "audio/x.json: path 'Audio/UI/x.wav' must be a resource path without extension")]
    [InlineData("""{ "path": "Audio/UI/x", "lengthMs": 100, "notes": [] }""", "audio/x.json: notes: a list of at least one note is needed")]
    public void ABrokenSoundFailsTheBuildNamingTheFileAndTheField(string json, string message)
    {
        var root = Path.Combine(_temp, "bad");
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        // The ordinal match is case-sensitive, so the lower-case "notes" keys stay as they are.
        File.WriteAllText(Path.Combine(root, "audio", "x.json"), json.Replace("NOTE", Note, StringComparison.Ordinal));
        var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(root, Path.Combine(_temp, "out"), steps: [new AudioStep()]));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSoundTestPanelRunsWithItsScript()
    {
        using var k = new PanelKit();
        // The panel's own package and the Common package are both loaded before the script creates
        // the panel.
        foreach (var package in new[] { "Common", "SoundTest" })
            Assert.NotNull(UiPackage.AddPackageFromFile(Path.Combine(ContentRoot, "ui", "packages", package, package + ".json")));
        // The script file returns its module table; New then makes the panel's table, which stays
        // readable after the panel is closed.
        var module = (LuaTable)k.Lua.DoFile(Path.Combine(ContentRoot, "lua", "view", "SoundTestPanel.lua"))[0]!;
        using var newPanel = module.GetFunction("New")!;
        var table = (LuaTable)newPanel.Call()[0]!;
        using (var created = table.GetFunction("OnCreated"))
            k.Panels.CreatePanel("SoundTest", "SoundTest", "Main", table, true, created);
        // The script shows the panel the manager made hidden.
        Assert.Equal(["SoundTestPanel"], k.PanelList());
        var ui = (UiComponent)k.Panel("SoundTestPanel")!.GetComponent<UiPanel>()!.Ui!.GetChild("UI")!;
        var clicks = ui.GetChild<UiText>("clicks")!;
        Assert.EndsWith(": 0", clicks.Text, StringComparison.Ordinal);
        ((UiButton)ui.GetChild("btn_click")!).SimulateClick(pressEffect: false);
        ((UiButton)ui.GetChild("btn_music")!).SimulateClick(pressEffect: false);
        // Both buttons add to the same counter, and the label changes during the click itself,
        // since no frame runs between the clicks and this check.
        Assert.EndsWith(": 2", clicks.Text, StringComparison.Ordinal);

        // The script's start flag and beat bar are read after exactly ten frames, so the expected
        // 20 goes with this count.
        k.Frames(10);
        Assert.Equal(true, table["started"]);
        Assert.Equal(20.0, ui.GetChild<UiProgressBar>("beat")!.Value);
        k.Panels.ClosePanel("SoundTest", "SoundTest");
        // One frame runs after closing, before the script is expected to have seen its
        // destruction.
        k.Frames(1);
        Assert.Equal(true, table["destroyed"]);
        Assert.Empty(k.Lines(Engine.Logging.LogType.Error));
    }
}
