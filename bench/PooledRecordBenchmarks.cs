using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// A pool take and give-back with 16 records of which only the last is free (the longest scan a warm pool of that
/// size makes), and reading one 20-event skill definition file (load time only).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PooledRecordBenchmarks
{
    private readonly RecordPool<KeyStepInfo> pool = new();
    private byte[] skillFile = [];

    [GlobalSetup]
    public void Setup()
    {
        var held = new KeyStepInfo[16];
        for (int i = 0; i < held.Length; i++) held[i] = pool.Get();
        held[^1].Reset();

        var xml = new StringBuilder("<Skill id=\"1001\">");
        for (int i = 0; i < 20; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<Event ID=\"{i % 50 + 1}\" Name=\"Event{i}\" Comment=\"generated\">");
            xml.Append(CultureInfo.InvariantCulture, $"<PreEvent PreEvent=\"{i + 1}\"/><OutEvent OutEvent=\"2\"/>");
            xml.Append("<Condition ID=\"2\" Name=\"IsReady\" Comment=\"\" Color=\"255,255,255\"/>");
            xml.Append("<Condition ID=\"11\" Name=\"PitchArea\" Comment=\"\" Color=\"255,255,255\" StrValue=\"1|2|3|4|5\"/>");
            xml.Append("<Action ID=\"3\" Name=\"ShowSkillName\" Comment=\"\" Color=\"255,153,51\"/>");
            xml.Append("<Action ID=\"32\" Name=\"Buff\" Comment=\"\" Color=\"255,153,51\" ActionValue=\"5001\" Value1=\"1|2\"/>");
            xml.Append("</Event>");
        }
        xml.Append("</Skill>");
        skillFile = Encoding.UTF8.GetBytes(xml.ToString());
    }

    [Benchmark]
    public KeyStepInfo TakeAndGiveBack()
    {
        var r = pool.Get();
        r.Reset();
        return r;
    }

    [Benchmark]
    public int ReadTwentyEventFile()
    {
        SkillEventReader.TryRead("SkillEvent_1001.xml", skillFile, null, 1001, out var events, out _);
        return events!.Count;
    }
}
