using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Widgets;

namespace Engine.Platform;

/// <summary>Lets the player pick one file (a developer tool's open button).</summary>
public interface IFileChooser
{
    /// <summary>
    /// Offers the files from <paramref name="folder"/> on; <paramref name="chosen"/> gets the full path of the file
    /// picked, or null when the player cancels. It runs on the main thread, at once or in a later frame.
    /// </summary>
    void ChooseFile(string title, string folder, Action<string?> chosen);
}

/// <summary>
/// The desktop's single-file chooser: the system's open dialog on Windows; elsewhere the desktop's own chooser
/// ("zenity" or "kdialog", whichever is installed, run beside the game so the window keeps drawing), and where
/// neither is there (or no display is), the game's own list of the folder's files (<see cref="FileListWindow"/>).
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    public static readonly string[] Tools = ["zenity", "kdialog"];

    /// <summary>The full path of a program on the search path, or null (tests give their own).</summary>
    public Func<string, string?> FindTool { get; set; } = FindOnPath;

    /// <summary>Whether a desktop session is there for an outside dialog to open on.</summary>
    public Func<bool> HasDisplay { get; set; } = static () =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>A choice is under way: a second request is dropped until it ends.</summary>
    public bool Busy { get; private set; }

    /// <summary>The game's own list, while it is open.</summary>
    public FileListWindow? Window { get; private set; }

    public void ChooseFile(string title, string folder, Action<string?> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        if (Busy) return;
        if (OperatingSystem.IsWindows())
        {
            chosen(WindowsOpenFileDialog.Choose(title, folder));
            return;
        }
        Busy = true;
        void Done(string? path)
        {
            Busy = false;
            Window = null;
            chosen(path);
        }
        if (HasDisplay())
            foreach (var tool in Tools)
                if (FindTool(tool) is { } program)
                {
                    RunBeside(tool, program, title, folder, Done);
                    return;
                }
        Window = FileListWindow.Open(title, folder, Done);
    }

    /// <summary>The arguments of each outside chooser: one existing file, starting in the folder.</summary>
    public static string[] Arguments(string tool, string title, string folder) => tool switch
    {
        "zenity" => ["--file-selection", "--title=" + title, "--filename=" + folder.TrimEnd('/', '\\') + "/"],
        "kdialog" => ["--title", title, "--getopenfilename", folder, "*"],
        _ => throw new ArgumentException($"no chooser named '{tool}'", nameof(tool)),
    };

    // The dialog runs on a worker; its answer comes back through the main thread's queue. A chooser that cannot
    // start or fails (not a cancel) gives way to the game's own list.
    private void RunBeside(string tool, string program, string title, string folder, Action<string?> done)
    {
        var ctx = EngineContext.Current;
        var worker = new Thread(() =>
        {
            var (ok, path, problem) = Ask(tool, program, title, folder);
            ctx.Posted.Enqueue(() =>
            {
                if (ok)
                {
                    done(path);
                    return;
                }
                Log.Warning($"file chooser: {tool} failed ({problem}); the game's own list is used");
                Window = FileListWindow.Open(title, folder, done);
            });
        }) { IsBackground = true, Name = "FileChooser" };
        worker.Start();
    }

    /// <summary>Runs the chooser: ok with the path (null when cancelled), or not ok with what went wrong.</summary>
    public static (bool Ok, string? Path, string? Problem) Ask(string tool, string program, string title, string folder)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Arguments(tool, title, folder)) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start) ?? throw new InvalidOperationException("no process");
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string line = output.TrimEnd('\r', '\n');
            // Both tools end with 0 when a file was picked and 1 when the dialog was closed without one.
            return p.ExitCode switch
            {
                0 when line.Length > 0 => (true, line, null),
                0 or 1 => (true, null, null),
                _ => (false, null, $"exit code {p.ExitCode}: {stderr.Result.Trim()}"),
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (false, null, e.Message);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// The game's own file list: a window over everything with the folder's subfolders (first) and files, a page at a
/// time (the arrows or the mouse wheel turn the pages). A click on a folder opens it, one on a file picks it; "Up"
/// goes to the folder above; "Cancel", Escape or a right click closes the window with nothing picked.
/// </summary>
public sealed class FileListWindow : Component
{
    public const string NodeName = "FileChooser";
    public const int PageSize = 12;

    private Action<string?>? _chosen;
    private TextWidget _folderText = null!;
    private readonly List<(ButtonWidget Button, TextWidget Text)> _rows = [];
    private TextWidget _pageText = null!;
    private List<string> _entries = [];
    private int _page;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The names listed in the folder, subfolders first with a "/" after them.</summary>
    public IReadOnlyList<string> Entries => _entries;

    public int Page => _page;

    public static FileListWindow Open(string title, string folder, Action<string?> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        var root = new Node(NodeName);
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 6000;
        var w = root.AddComponent<FileListWindow>();
        w._chosen = chosen;
        w.Build(title);
        w.Show(Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder));
        return w;
    }

    private void Build(string title)
    {
        var dim = CanvasNodes.Stretch(Node, "Dim");
        dim.AddComponent<ImageWidget>().Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = CanvasNodes.Box(Node, "Panel", new Vector2(800, 640), Vector2.Zero);
        panel.AddComponent<ImageWidget>().Color = new Color(0.1f, 0.14f, 0.22f, 0.97f);
        CanvasNodes.Label(panel, "Title", title, 26, new Vector2(760, 40), new Vector2(0, 290));
        _folderText = CanvasNodes.Label(panel, "Folder", "", 16, new Vector2(760, 28), new Vector2(0, 256));
        _folderText.Alignment = TextAnchor.MiddleLeft;
        for (int i = 0; i < PageSize; i++)
        {
            var row = CanvasNodes.Box(panel, "Entry" + i, new Vector2(740, 34), new Vector2(0, 212 - i * 38));
            var button = row.AddComponent<ButtonWidget>();
            button.Color = new Color(0.18f, 0.26f, 0.4f);
            int index = i;
            button.Clicked += () => Pick(index);
            var text = CanvasNodes.Label(row, "Text", "", 18, new Vector2(720, 34), Vector2.Zero);
            text.Alignment = TextAnchor.MiddleLeft;
            _rows.Add((button, text));
        }
        Button(panel, "Up", "Up", 150, new Vector2(-290, -290), () => Show(Path.GetDirectoryName(Folder) ?? Folder));
        Button(panel, "Prev", "<", 100, new Vector2(-125, -290), () => Turn(-1));
        _pageText = CanvasNodes.Label(panel, "PageText", "", 18, new Vector2(110, 40), new Vector2(-10, -290));
        Button(panel, "Next", ">", 100, new Vector2(105, -290), () => Turn(1));
        Button(panel, "Cancel", "Cancel", 150, new Vector2(290, -290), () => Close(null));
    }

    private static void Button(Node parent, string name, string label, float width, Vector2 at, Action click)
    {
        var n = CanvasNodes.Box(parent, name, new Vector2(width, 44), at);
        var b = n.AddComponent<ButtonWidget>();
        b.Color = new Color(0.2f, 0.45f, 0.3f);
        b.Clicked += click;
        CanvasNodes.Label(n, "Text", label, 20, new Vector2(width - 10, 44), Vector2.Zero);
    }

    /// <summary>Lists a folder; one that cannot be read shows why and lists nothing.</summary>
    private void Show(string folder)
    {
        Folder = folder;
        _page = 0;
        try
        {
            var dirs = Directory.GetDirectories(folder).Select(d => Path.GetFileName(d) + "/").Order(StringComparer.Ordinal);
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal);
            _entries = [.. dirs, .. files];
            _folderText.Text = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _entries = [];
            _folderText.Text = folder + ": " + e.Message;
        }
        Refresh();
    }

    private int Pages => Math.Max(1, (_entries.Count + PageSize - 1) / PageSize);

    private void Turn(int by)
    {
        _page = Math.Clamp(_page + by, 0, Pages - 1);
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < PageSize; i++)
        {
            int at = _page * PageSize + i;
            bool used = at < _entries.Count;
            _rows[i].Button.Node.SetActive(used);
            _rows[i].Text.Text = used ? _entries[at] : "";
        }
        _pageText.Text = $"{_page + 1}/{Pages}";
    }

    private void Pick(int row)
    {
        int at = _page * PageSize + row;
        if (at >= _entries.Count) return;
        string name = _entries[at];
        if (name.EndsWith('/')) Show(Path.Combine(Folder, name.TrimEnd('/')));
        else Close(Path.Combine(Folder, name));
    }

    private void Close(string? path)
    {
        var chosen = _chosen;
        _chosen = null;
        Destroy(Node);
        chosen?.Invoke(path);
    }

    protected override void Update()
    {
        if (_chosen == null) return;
        if (Input.WasKeyPressed(Key.Escape) || Input.WasMousePressed(1)) Close(null);
        else if (Input.MouseWheel != 0f) Turn(Input.MouseWheel > 0f ? -1 : 1);
    }
}

/// <summary>
/// The Windows open-file dialog: one existing file, explorer style, path and file must exist, the current folder
/// kept. Multi-select stays off: with it the dialog would hand back a folder and several names.
/// </summary>
internal static class WindowsOpenFileDialog
{
    // Explorer style, file must exist, path must exist, no change of folder.
    public const int Flags = 0x81808;
    private const int PathChars = 256, TitleChars = 64;

    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    private struct OpenFileNameRecord
    {
        public int structSize;
        public IntPtr dlgOwner;
        public IntPtr instance;
        public string filter;
        public IntPtr customFilter;
        public int maxCustFilter;
        public int filterIndex;
        public IntPtr file;
        public int maxFile;
        public IntPtr fileTitle;
        public int maxFileTitle;
        public string initialDir;
        public string title;
        public int flags;
        public short fileOffset;
        public short fileExtension;
        public string? defExt;
        public IntPtr custData;
        public IntPtr hook;
        public string? templateName;
        public IntPtr reservedPtr;
        public int reservedInt;
        public int flagsEx;
    }

    [DllImport("Comdlg32.dll", EntryPoint = "GetOpenFileNameW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetOpenFileName(ref OpenFileNameRecord record);

    /// <summary>The chosen path, or null when the dialog was cancelled.</summary>
    public static string? Choose(string title, string folder)
    {
        IntPtr file = Marshal.AllocHGlobal(PathChars * 2), fileTitle = Marshal.AllocHGlobal(TitleChars * 2);
        try
        {
            Marshal.Copy(new byte[PathChars * 2], 0, file, PathChars * 2);
            Marshal.Copy(new byte[TitleChars * 2], 0, fileTitle, TitleChars * 2);
            var record = new OpenFileNameRecord
            {
                structSize = Marshal.SizeOf<OpenFileNameRecord>(),
                filter = "All Files\0*.*\0\0",
                file = file,
                maxFile = PathChars,
                fileTitle = fileTitle,
                maxFileTitle = TitleChars,
                initialDir = folder,
                title = title,
                flags = Flags,
            };
            return GetOpenFileName(ref record) ? Marshal.PtrToStringUni(file) : null;
        }
        finally
        {
            Marshal.FreeHGlobal(file);
            Marshal.FreeHGlobal(fileTitle);
        }
    }
}
