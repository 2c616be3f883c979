using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Config;
using Tools;
using Tools.ConfigTables;

/// <summary>
/// The load of the authored configuration file: the whole read (header, checksum, decode, indexes) and its
/// two halves. MB/s = file size / mean time; the size is printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class ConfigBenchmarks
{
    private byte[] _file = [];
    private int _bodyStart;
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "FootballGame.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("run the benchmarks inside the checkout");
        var context = new ContentBuildContext(Path.Combine(root.FullName, "content"), Path.GetTempPath());
        _file = ConfigContentStep.Build(context).Bytes;
        var reader = new TableReader(_file);
        reader.CheckHeader(Table.BuildID);
        _bodyStart = (int)reader.Position;
        _path = Path.Combine(Path.GetTempPath(), "configdata-bench.bin");
        File.WriteAllBytes(_path, _file);
        Console.WriteLine($"// configdata.bin: {_file.Length} bytes, body {_file.Length - _bodyStart} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    /// <summary>What the worker does: open and read the file, check the header and checksum, decode, index.</summary>
    [Benchmark]
    public Table? LoadFromDisk() => ConfigLoader.ReadFile(_path).Table;

    /// <summary>The start-up's wait: a read on the worker, handed back through the completion.</summary>
    [Benchmark]
    public Table? LoadOnWorker()
    {
        Table? table = null;
        ConfigLoader.BeginRead(_path, r => table = r.Table, a => a()).GetAwaiter().GetResult();
        return table;
    }

    [Benchmark(Baseline = true)]
    public Table? Load() => ConfigLoader.Read(_file).Table;

    [Benchmark]
    public byte[] Checksum() => MD5.HashData(_file.AsSpan(_bodyStart));

    [Benchmark]
    public Table Decode()
    {
        var table = new Table();
        var reader = new TableReader(_file);
        reader.ReadString(); reader.ReadInt32(); reader.ReadString(); reader.ReadString();
        Table.Deserialize(table, reader);
        return table;
    }
}
