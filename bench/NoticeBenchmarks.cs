/*
 * Generates one notice text in memory, then times NoticePanelView.Parse as it fills a reused list
 * from it.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.UI;

namespace Bench;

/// <summary>The notice file's parse: 200 entries of a few lines each, with text between them (target under 1 ms).</summary>
[MemoryDiagnoser]
public class NoticeParseBenchmarks
{
    /// <summary>
    /// Clearing keeps the capacity of 256, so list growth for 200 entries stays out of the
    /// measurement.
    /// </summary>
    private readonly List<NoticeEntry> _into = new(256);
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var b = new StringBuilder();
        for (int i = 0; i < 200; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            b.Append("between entries ").Append(n).Append('\n');
            b.Append("{<name>公告 ").Append(n).Append("</name>");
            // Entries 0, 3, 6 and so on have no title, 67 of the 200, so both shapes are parsed.
            if (i % 3 != 0) b.Append("<title>标题 ").Append(n).Append("</title>");
            b.Append("<content>");
            for (int line = 0; line < 4; line++) b.Append("新赛季联赛今天开幕，完成每日训练即可领取奖励。The season starts today.\n");
            b.Append("</content>}\n");
        }
        _text = b.ToString();
    }

    [Benchmark]
    public int Parse200Entries()
    {
        _into.Clear();
        NoticePanelView.Parse(_text, _into);
        return _into.Count;
    }
}
